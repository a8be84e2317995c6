namespace CashCircuit.Game.Tests; public class Smoke { [Fact] public void Builds() { } }
