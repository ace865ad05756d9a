Console.WriteLine("Velquin asset builder: nothing to build yet.");
