Console.WriteLine("gameshell");
