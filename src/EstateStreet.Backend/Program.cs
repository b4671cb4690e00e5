using EstateStreet.Backend;
using Microsoft.Extensions.Options;

// appsettings.json is read from beside the program, whichever folder it is started in.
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
