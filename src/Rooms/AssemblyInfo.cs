namespace CashCircuit.Rooms;
