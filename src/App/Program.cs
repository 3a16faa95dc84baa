return Megaphone.App.Cli.Run(args, Console.Out, Console.Error);
