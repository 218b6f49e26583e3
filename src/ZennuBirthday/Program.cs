using ZennuBirthday;

// Parse the command line; its action picks the desktop window or the headless host and runs the game.
var error = StartFailureBox.ErrorWriter(out var held);
var code = GameCommand.Invoke(args, options => Launcher.Run(options, Console.Out, error), error);
StartFailureBox.ShowIfFailed(held, code);
return code;
