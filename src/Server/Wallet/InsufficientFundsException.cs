namespace CashCircuit.Server.Wallet;

/// <summary>A posting would take an account below zero; the transaction is rolled back.</summary>
public sealed class InsufficientFundsException : Exception
{
    public InsufficientFundsException() : base("Insufficient balance") { }
}
