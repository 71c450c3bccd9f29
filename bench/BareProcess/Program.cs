// Prints one fixed line and ends, with no other work.
Console.WriteLine("bare process up");
