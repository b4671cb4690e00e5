using EstateStreet.Backend;
using EstateStreet.Backend.Storage;
using Microsoft.Extensions.Options;

// appsettings.json is read from beside the program, whichever folder it is started in.
if (args.Length > 0 && args[0] is OperatorCommand.Name or EstateStreet.Backend.Admin.OperatorsCommand.Name)
{
    // Operator commands: the words after "withdrawals" or "operators", then the same settings options as the service (--Backend:X=...).
    var words = args.Skip(1).TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
    var configuration = new ConfigurationBuilder()
        .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
        .AddEnvironmentVariables()
        .AddCommandLine(args.Skip(1 + words.Count).ToArray())
        .Build();
    BackendOptions settings;
    try
    {
        settings = configuration.GetSection(BackendOptions.Section).Get<BackendOptions>() ?? new BackendOptions();
    }
    catch (InvalidOperationException e)
    {
        // A value that does not convert to its setting's type ("abc" for a number).
        await Console.Error.WriteLineAsync("EstateStreet.Backend: cannot read the settings: " + e.Message);
        return 2;
    }
    try
    {
        return args[0] == OperatorCommand.Name
            ? await OperatorCommand.RunAsync(words, settings, Console.Out, Console.Error)
            : await EstateStreet.Backend.Admin.OperatorsCommand.RunAsync(words, settings, Console.In, Console.Out, Console.Error);
    }
    catch (DatabaseUnavailableException e)
    {
        await Console.Error.WriteLineAsync("EstateStreet.Backend: " + e.Message);
        return 2;
    }
}

var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
builder.AddEstateBackend();
try
{
    // The options are bound lazily, inside the host; a value of the wrong type is caught here, before it can abort the start.
    builder.Configuration.GetSection(BackendOptions.Section).Get<BackendOptions>();
}
catch (InvalidOperationException e)
{
    await Console.Error.WriteLineAsync("EstateStreet.Backend: cannot start: " + e.Message);
    return 2;
}
WebApplication app;
try
{
    app = builder.Build();
    app.MapEstateBackend();
    await app.StartAsync();
}
catch (OptionsValidationException e)
{
    await Console.Error.WriteLineAsync("EstateStreet.Backend: cannot start: " + string.Join(" ", e.Failures));
    return 2;
}
catch (DatabaseUnavailableException e)
{
    await Console.Error.WriteLineAsync("EstateStreet.Backend: cannot start: " + e.Message);
    return 2;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
{
    // A listen address that is taken or malformed, a media folder that cannot be made.
    await Console.Error.WriteLineAsync("EstateStreet.Backend: cannot start: " + e.Message);
    return 2;
}
await app.WaitForShutdownAsync();
await app.DisposeAsync();
return 0;
