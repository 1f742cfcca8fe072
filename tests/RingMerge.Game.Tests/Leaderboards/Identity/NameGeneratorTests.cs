/*
 * Pins down the generated player names: the word groups they are built from, the limits on their
 * length and the exact result for chosen seeds. A name is two capitalised words, sometimes
 * followed by a two-digit number, and depends only on the maximum length and the seed. Split takes
 * a name apart again so that its pieces can be checked against the word list.
 */
using RingMerge.Naming;

namespace RingMerge.Game.Tests.Leaderboards.Identity;

public sealed class NameGeneratorTests
{
    /// <summary>
    /// The names checked below have at most 16 characters, one fewer than this limit.
    /// </summary>
    private const int GameMaxLength = 17;

    [Fact]
    public void Word_groups_come_in_their_fixed_order_sizes_and_opening_words()
    {
        (int Length, int Count, string[] Opening)[] expected =
        [
            (8, 37, ["Aardvark", "Anaconda", "Anteater", "Antelope"]),
            (5, 100, ["Addax", "Bison", "Camel", "Civet"]),
            (9, 25, ["Albatross", "Alligator", "Angelfish", "Armadillo"]),
            (6, 105, ["Alpaca", "Baboon", "Badger", "Beaver"]),
            (3, 29, ["Ant", "Ape", "Bat", "Bee"]),
            (7, 94, ["Batfish", "Buffalo", "Buzzard", "Caracal"]),
            (4, 83, ["Bear", "Bird", "Boar", "Crab"]),
        ];
        var words = NameGeneratorWords.Create();

        Assert.Equal(expected.Select(group => group.Length), words.Keys);
        for (var i = 0; i < expected.Length; i++)
        {
            // GetEntries takes the position of a group, not its word length, which is why the
            // order of the keys is checked first.
            var group = NameGenerator.GetEntries(i, words);
            Assert.Equal(expected[i].Count, group.Length);
            Assert.Equal(expected[i].Opening, group.Take(4));
            // One capital at the start and none later is also what lets Split find where the
            // second word begins.
            Assert.All(group, word => Assert.True(
                word.Length == expected[i].Length && char.IsUpper(word[0]) && word.Skip(1).All(char.IsLower), word));
            Assert.Equal(group.Length, group.Distinct().Count());
        }
        // The sum of the counts above, so no words sit outside the listed groups.
        Assert.Equal(473, words.Keys.Sum(length => words.WordsOfLength(length).Length));
    }

    [Fact]
    public void A_seed_always_gives_the_same_name_and_different_seeds_mostly_differ()
    {
        Assert.Equal(NameGenerator.GenerateName(GameMaxLength, 123456), NameGenerator.GenerateName(GameMaxLength, 123456));

        // Two seeds may share a name, so a few repeats are allowed: more than 950 of 1000 must
        // differ.
        var names = Enumerable.Range(0, 1000).Select(seed => NameGenerator.GenerateName(GameMaxLength, seed * 7919)).ToList();
        Assert.True(names.Distinct().Count() > 950, $"{names.Distinct().Count()} distinct names of 1000");
    }

    [Fact]
    public void Every_name_fits_the_row_with_the_number_only_after_short_words()
    {
        var words = NameGeneratorWords.Create();
        var wordSet = words.Keys.SelectMany(words.WordsOfLength).ToHashSet();
        var sawNumber = false;
        var sawLongFirstWord = false;
        // The products run from about -524 million to 524 million, which covers negative seeds
        // without overflowing an int.
        for (var seed = -5000; seed < 5000; seed++)
        {
            var name = NameGenerator.GenerateName(GameMaxLength, seed * 104729);
            // The shortest name is two three-letter words without a number.
            Assert.InRange(name.Length, 6, 16);
            var (first, second, number) = Split(name, wordSet);
            Assert.True(first.Length + second.Length <= 16, name);
            if (first.Length == 9)
            {
                sawLongFirstWord = true;
                // A nine-letter first word leaves 16 - 9 = 7 letters for the second.
                Assert.True(second.Length <= 7, name);
            }
            if (number.Length > 0)
            {
                sawNumber = true;
                // The number takes two characters, so the words may use 14 of the 16.
                Assert.True(first.Length + second.Length <= 14, name);
                Assert.InRange(int.Parse(number, System.Globalization.CultureInfo.InvariantCulture), 10, 98);
            }
        }
        // Makes sure both conditional checks in the loop really ran. Without this, they could pass
        // by never being reached.
        Assert.True(sawNumber && sawLongFirstWord);
    }

    /// <summary>
    /// Literal names are needed because the repeatability test above would still pass if the same
    /// seed began to give another name. The seeds include zero, a negative one and one near the top
    /// of the int range.
    /// </summary>
    [Fact]
    public void Changing_the_generator_or_the_words_renames_every_player()
    {
        // Players see these names on other devices and the service names rivals with them: if this
        // fails, every generated name in the world changed.
        Assert.Equal(
            ["IbisTerrapin", "BadgerCalf25", "AnteaterTuatara", "GazelleMole", "AnacondaColt70"],
            new[] { 0, 1, 42, -1, 2_000_000_007 }.Select(seed => NameGenerator.GenerateName(GameMaxLength, seed)));
    }

    /// <summary>The name's two words (the second word starts at its second capital) and its number.</summary>
    private static (string First, string Second, string Number) Split(string name, HashSet<string> words)
    {
        var digits = name.IndexOfAny("0123456789".ToCharArray());
        var letters = digits < 0 ? name : name[..digits];
        // Skipping the first capital shifts the index by one, which the + 1 undoes. In
        // "IbisTerrapin" the T is at 3 after the skip, so the second word starts at 4. If there is
        // no second capital, FindIndex gives -1 and the result is 0, which the next line rejects.
        var secondStart = letters.Skip(1).ToList().FindIndex(char.IsUpper) + 1;
        Assert.True(secondStart > 0, name);
        var first = letters[..secondStart];
        var second = letters[secondStart..];
        Assert.Contains(first, words);
        Assert.Contains(second, words);
        return (first, second, digits < 0 ? "" : name[digits..]);
    }
}
