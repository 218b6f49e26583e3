using ZennuBirthday;

// Parse the command line; its action picks the desktop window or the headless host and runs the game.
return GameCommand.Invoke(args, Launcher.Run, Console.Error);
