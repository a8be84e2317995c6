namespace CashCircuit.Rooms.Tests; public class Smoke { [Fact] public void Builds() { } }
