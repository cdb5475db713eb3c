Console.WriteLine("Cleave");
