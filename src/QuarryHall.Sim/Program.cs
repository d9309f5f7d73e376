Console.Error.WriteLine("The simulator is not built yet.");
return 2;
