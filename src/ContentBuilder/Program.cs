Console.Error.WriteLine("usage: ContentBuilder <command>");
return 2;
