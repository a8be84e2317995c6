/*
 * Parses the command line, then prints help, runs one admin command straight on the database, or
 * hosts the server until a signal cancels `stop`. Bad arguments exit with 2, a handled start
 * failure with 1, an admin command with its own result.
 */
using System.Runtime.InteropServices;
using CashCircuit.Server;
using CashCircuit.Server.Admin;
using CashCircuit.Server.Hosting;
using CashCircuit.Server.Storage;

CommandLine line;
try
{
    line = CommandLine.Parse(args);
}
catch (ArgumentException ex)
{
    Console.Error.WriteLine(ex.Message);
    Console.Error.WriteLine(CommandLine.Help);
    return 2;
}
if (line.ShowHelp)
{
    Console.WriteLine(CommandLine.Help);
    Console.WriteLine(AdminCommands.Usage);
    return 0;
}

var o = line.Options;
if (line.AdminArgs != null)
{
    var dataFolder = Path.GetFullPath(o.DataFolder ?? BackendOptions.DefaultDataFolder());
    PrivateFiles.Folder(dataFolder);
    await using var db = Database.Open(o.Db ?? "sqlite:" + Path.Combine(dataFolder, "cashcircuit.db"));
    // Migrates before the services are built, so the command works on the current schema.
    await Migrator.MigrateAsync(db);
    var services = new BackendServices(db, dataFolder, o.OutboxPath ?? Path.Combine(dataFolder, "otp-outbox.txt"), o.Accounts);
    return await new AdminCommands(services, Console.Out).RunAsync(line.AdminArgs);
}

o.Log = message => Console.WriteLine($"{DateTime.UtcNow:HH:mm:ss} {message}");
using var stop = new CancellationTokenSource();
// Cancel = true suppresses the default termination, so control can still reach StopAsync below.
using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.Cancel(); });
BackendHost host;
try
{
    host = await BackendHost.StartAsync(o, stop.Token);
}
catch (Exception ex) when (ex is ArgumentException or InvalidDataException or IOException)
{
    Console.Error.WriteLine(ex.Message);
    return 1;
}
try
{
    // This wait ends only by cancellation, so the exception is the normal way on to shutdown.
    await Task.Delay(Timeout.Infinite, stop.Token);
}
catch (OperationCanceledException)
{
}
await host.StopAsync();
return 0;
