namespace CashCircuit.Vehicles.Tests; public class Smoke { [Fact] public void Builds() { } }
