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
    var settings = configuration.GetSection(BackendOptions.Section).Get<BackendOptions>() ?? new BackendOptions();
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
    var app = builder.Build();
    app.MapEstateBackend();
    await app.RunAsync();
    return 0;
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
