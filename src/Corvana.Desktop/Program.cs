System.Console.WriteLine("Corvana");
