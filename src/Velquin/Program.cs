Console.WriteLine("Velquin: the game's scenes are not built yet.");
