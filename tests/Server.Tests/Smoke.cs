namespace CashCircuit.Server.Tests; public class Smoke { [Fact] public void Builds() { } }
