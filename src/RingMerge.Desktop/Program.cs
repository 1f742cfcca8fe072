Console.WriteLine("RingMerge");
