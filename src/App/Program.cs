// Watches for stop signals while the command line runs to its exit code.
using var interruptions = Megaphone.App.Interruptions.Watch(Console.Error);
return Megaphone.App.Cli.Run(args, Console.Out, Console.Error);
