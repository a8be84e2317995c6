namespace CashCircuit.Vehicles;
