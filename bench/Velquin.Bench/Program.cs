Console.WriteLine("usage: Velquin.Bench SUITE");
return 2;
