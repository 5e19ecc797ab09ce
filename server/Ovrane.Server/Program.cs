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
