using Stackfall.Server;

ServerApp.Build(args).Run();

/// <summary>The entry point, named so the test host can start the server in-process.</summary>
public partial class Program;
