using EstateStreet.Backend;
using Microsoft.Extensions.Options;

var builder = WebApplication.CreateBuilder(args);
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
