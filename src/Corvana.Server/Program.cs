// Runs a command when the first argument names one and returns its exit code; otherwise builds the
// server and blocks until it stops.
if (args.Length > 0 && args[0] == Corvana.Server.Game.Questions.QuestionCheckCommand.Name)
    return Corvana.Server.Game.Questions.QuestionCheckCommand.Run(args[1..], Console.Out);

if (args.Length > 0 && args[0] == Corvana.Server.Cli.VerifyDrawCommand.Name)
    return await Corvana.Server.Cli.VerifyDrawCommand.RunAsync(args[1..], Console.Out, Console.Error);

var app = Corvana.Server.ServerHost.Build(args);
app.Run();
return 0;
