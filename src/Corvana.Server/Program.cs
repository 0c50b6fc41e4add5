var app = Corvana.Server.ServerHost.Build(args);
app.Run();
