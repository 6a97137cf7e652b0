Console.WriteLine("Loftrun");
