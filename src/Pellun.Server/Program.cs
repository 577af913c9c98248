using Pellun.Server;

var app = ServerApp.Build(args);
app.Run();

/// <summary>The server's entry point (the test host starts it through this type).</summary>
public partial class Program;
