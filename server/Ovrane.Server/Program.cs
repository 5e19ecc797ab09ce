using Microsoft.AspNetCore.Connections;
using Ovrane.Server;

try
{
    WebApplication app = AppServer.Build(args);
    app.Run();
    return 0;
}
catch (AppCatalogException e)
{
    // A damaged configuration stops the start with its reason, not with a stack.
    Console.Error.WriteLine($"ovrane-server: {e.Message}");
    return 2;
}
catch (IOException e) when (e.InnerException is AddressInUseException)
{
    Console.Error.WriteLine($"ovrane-server: {e.Message} Another server may be running there; stop it or pass --urls with another address.");
    return 2;
}
