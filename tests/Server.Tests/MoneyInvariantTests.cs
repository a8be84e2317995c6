/*
 * Runs the same three money scenarios against SQLite and PostgreSQL, with one class for each
 * engine. The tests hold no logic and only pass their DbKind to MoneyScenarios, so a changed
 * scenario affects both engines, while a new one needs a line in each class.
 */
using CashCircuit.Server.Tests.Support;

namespace CashCircuit.Server.Tests;

public sealed class MoneyInvariantsOnSqlite
{
    [Fact] public Task Fifty_deductions_for_one_bet_succeed_once() => MoneyScenarios.FiftyDeductionsForOneBetSucceedOnce(DbKind.Sqlite);
    [Fact] public Task Twenty_win_reports_pay_once() => MoneyScenarios.TwentyWinReportsPayOnce(DbKind.Sqlite);
    [Fact] public Task A_kill_during_load_leaves_the_ledger_consistent() => MoneyScenarios.KillDuringLoadLeavesTheLedgerConsistent(DbKind.Sqlite);
}

public sealed class MoneyInvariantsOnPostgres
{
    [PostgresFact] public Task Fifty_deductions_for_one_bet_succeed_once() => MoneyScenarios.FiftyDeductionsForOneBetSucceedOnce(DbKind.Postgres);
    [PostgresFact] public Task Twenty_win_reports_pay_once() => MoneyScenarios.TwentyWinReportsPayOnce(DbKind.Postgres);
    [PostgresFact] public Task A_kill_during_load_leaves_the_ledger_consistent() => MoneyScenarios.KillDuringLoadLeavesTheLedgerConsistent(DbKind.Postgres);
}
