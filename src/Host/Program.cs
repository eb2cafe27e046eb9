// Prints one fixed line and ends, reading no command-line arguments.
Console.WriteLine("Companion host");
