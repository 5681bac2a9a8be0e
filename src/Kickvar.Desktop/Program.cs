Console.WriteLine("Kickvar");
