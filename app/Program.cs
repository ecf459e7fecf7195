// The window arrives with the desktop backend; until then the launcher says so and exits.
Console.Error.WriteLine("Tilezoo: the desktop window is not built yet");
return 1;
