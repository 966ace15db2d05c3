Console.WriteLine("Derby Night");
