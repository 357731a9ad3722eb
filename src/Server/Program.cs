using Cloud.Server;

// The game's cloud service: `dotnet run --project src/Server`, settings in appsettings.json or as
// environment variables (Cloud__Port, Cloud__Postgres, Cloud__AdminKey, ...) or command-line switches.
var app = CloudServer.Build(args);
app.Run();
