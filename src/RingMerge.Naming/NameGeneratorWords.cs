namespace RingMerge.Naming;

/// <summary>The animal and creature words of generated names, by length, in their fixed order.</summary>
internal static class NameGeneratorWords
{
    public static GeneratorDictionary Create()
    {
        var words = new GeneratorDictionary();
        words.Add(8, ["Aardvark", "Anaconda", "Anteater", "Antelope"]);
        words.Add(5, ["Addax", "Bison", "Camel", "Civet"]);
        words.Add(9, ["Albatross", "Alligator", "Angelfish", "Armadillo"]);
        words.Add(6, ["Alpaca", "Baboon", "Badger", "Beaver"]);
        words.Add(3, ["Ant", "Ape", "Bat", "Bee"]);
        words.Add(7, ["Batfish", "Buffalo", "Buzzard", "Caracal"]);
        words.Add(4, ["Bear", "Bird", "Boar", "Crab"]);
        return words;
    }
}
