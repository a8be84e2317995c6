namespace CashCircuit.Engine;
