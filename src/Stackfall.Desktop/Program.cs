Console.WriteLine("Stackfall: the window is not built yet.");
return 0;
