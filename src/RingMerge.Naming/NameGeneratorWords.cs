/*
 * Builds the one word table that supplies both halves of a generated name. NameGenerator calls
 * Create twice and keeps two equal but separate dictionaries, so a word can follow itself, as in
 * "BearBear". A first word comes from drawing a group by its position and then a word in it; the
 * second comes from a group short enough to fit. Each draw is scaled by the number of groups or
 * words, so a change in a count moves other picks too.
 */
namespace RingMerge.Naming;

/// <summary>
/// The animal and creature words of generated names, by length. The order of the groups and of the
/// words within each group decides which word a draw picks: reordering, adding or removing a word
/// renames every player who chose no name, on every device and in the service's rivals.
/// </summary>
public static class NameGeneratorWords
{
    /// <summary>
    /// Each call returns a new dictionary, so adding to one leaves the others as they are.
    /// GeneratorDictionary.Add throws on a repeated length or a word of the wrong length; as
    /// NameGenerator calls this from static field initializers, such a mistake shows up as a type
    /// initialization failure at its first use.
    /// </summary>
    public static GeneratorDictionary Create()
    {
        var words = new GeneratorDictionary();
        // Group 0 of seven, at the position of the call and not by its length. It has 37 words,
        // but a first word is drawn from the leading 36, so "Tortoise" only comes second.
        words.Add(8,
        [
            "Aardvark", "Anaconda", "Anteater", "Antelope", "Bluebird", "Bullfrog", "Capybara", "Cardinal",
            "Chipmunk", "Cockatoo", "Dormouse", "Elephant", "Flamingo", "Goldfish", "Grayling", "Hedgehog",
            "Hornbill", "Kangaroo", "Kinkajou", "Lionfish", "Mackerel", "Mandrill", "Marmoset", "Mongoose",
            "Nightjar", "Pangolin", "Parakeet", "Pheasant", "Platypus", "Reindeer", "Scorpion", "Seahorse",
            "Squirrel", "Starfish", "Stingray", "Terrapin", "Tortoise"
        ]);
        // The words are not in alphabetical order ("Adder" follows "Civet"), and sorting them
        // would change names.
        words.Add(5,
        [
            "Addax", "Bison", "Camel", "Civet", "Adder", "Agama", "Anole", "Bilby", "Bongo", "Bream", "Burro",
            "Chimp", "Coati", "Cobra", "Coral", "Crane", "Dhole", "Dingo", "Drake", "Eagle", "Egret", "Eider",
            "Eland", "Finch", "Fossa", "Gecko", "Genet", "Goose", "Goral", "Grebe", "Guppy", "Heron", "Hippo",
            "Hobby", "Horse", "Hound", "Hyena", "Indri", "Junco", "Kiang", "Koala", "Krait", "Krill", "Kulan",
            "Lemur", "Liger", "Llama", "Loris", "Macaw", "Mamba", "Manta", "Moose", "Moray", "Mouse", "Murre",
            "Nyala", "Okapi", "Oribi", "Otter", "Ouzel", "Panda", "Perch", "Pipit", "Potto", "Prawn", "Quail",
            "Quoll", "Ratel", "Raven", "Rhino", "Roach", "Robin", "Sable", "Saiga", "Serow", "Shark", "Sheep",
            "Shrew", "Skink", "Skunk", "Sloth", "Smelt", "Snail", "Snake", "Snipe", "Squid", "Stoat", "Stork",
            "Swift", "Takin", "Tapir", "Tench", "Tetra", "Tiger", "Trout", "Urial", "Viper", "Whale", "Whelk",
            "Zebra"
        ]);
        // The longest words set the least usable maxLength: a second word must be shorter than
        // maxLength minus the first, so after "Albatross" a limit of 13 leaves lengths below 4,
        // which is the three-letter group alone.
        words.Add(9,
        [
            "Albatross", "Alligator", "Angelfish", "Armadillo", "Barracuda", "Blackbird", "Bumblebee",
            "Butterfly", "Centipede", "Chameleon", "Chickadee", "Cockatiel", "Cormorant", "Crocodile",
            "Dragonfly", "Dromedary", "Goldfinch", "Jellyfish", "Orangutan", "Partridge", "Porcupine",
            "Sandpiper", "Swordfish", "Tarantula", "Wolverine"
        ]);
        // The groups that fit keep this table's order when the second is drawn. After a six-letter
        // first word with maxLength 13, the choices are 5, 6, 3, 4 in that order.
        words.Add(6,
        [
            "Alpaca", "Baboon", "Badger", "Beaver", "Agouti", "Avocet", "Bantam", "Beluga", "Bobcat", "Bonobo",
            "Budgie", "Bulbul", "Caiman", "Canary", "Chital", "Chough", "Cicada", "Condor", "Cougar", "Coyote",
            "Cuckoo", "Curlew", "Donkey", "Drongo", "Dugong", "Duiker", "Dunlin", "Ermine", "Falcon", "Fennec",
            "Ferret", "Galago", "Gannet", "Gerbil", "Gibbon", "Godwit", "Gopher", "Grouse", "Hoopoe", "Hornet",
            "Iguana", "Impala", "Jackal", "Jaguar", "Jerboa", "Kakapo", "Kitten", "Langur", "Limpet", "Linnet",
            "Lizard", "Magpie", "Mantis", "Margay", "Marlin", "Marmot", "Marten", "Martin", "Mayfly", "Merlin",
            "Minnow", "Monkey", "Mullet", "Muskox", "Mussel", "Numbat", "Ocelot", "Oriole", "Osprey", "Oyster",
            "Parrot", "Petrel", "Pigeon", "Piglet", "Plover", "Possum", "Puffin", "Python", "Quokka", "Rabbit",
            "Roller", "Salmon", "Sambar", "Serval", "Shrike", "Shrimp", "Siskin", "Spider", "Taipan", "Tarpon",
            "Tenrec", "Thrush", "Toucan", "Towhee", "Trogon", "Turbot", "Turkey", "Turtle", "Vervet", "Vicuna",
            "Walrus", "Wapiti", "Weasel", "Weaver", "Wombat"
        ]);
        // The shortest group, and so the one that still fits when no other does. Without it, long
        // first words would need a larger maxLength.
        words.Add(3,
        [
            "Ant", "Ape", "Bat", "Bee", "Asp", "Auk", "Boa", "Cat", "Cod", "Cow", "Dog", "Eel", "Elk", "Emu",
            "Fly", "Fox", "Gar", "Gnu", "Hen", "Hog", "Jay", "Kea", "Koi", "Owl", "Pig", "Ram", "Rat", "Ray",
            "Yak"
        ]);
        // The length also decides whether a number may follow. With maxLength 13 the two words
        // must total less than 11, so 7 + 3 letters can take two digits and 7 + 4 cannot.
        words.Add(7,
        [
            "Batfish", "Buffalo", "Buzzard", "Caracal", "Anchovy", "Anemone", "Axolotl", "Bittern", "Bunting",
            "Bustard", "Catbird", "Catfish", "Chamois", "Cheetah", "Chicken", "Cichlid", "Colobus", "Cowbird",
            "Cricket", "Dolphin", "Echidna", "Firefly", "Flicker", "Gadwall", "Garfish", "Gazelle", "Gemsbok",
            "Gharial", "Giraffe", "Gorilla", "Goshawk", "Grackle", "Grizzly", "Guanaco", "Haddock", "Halibut",
            "Hamster", "Harrier", "Herring", "Hoatzin", "Jackdaw", "Katydid", "Kestrel", "Kinglet", "Ladybug",
            "Lapwing", "Lemming", "Leopard", "Leveret", "Limpkin", "Lobster", "Mallard", "Mammoth", "Manatee",
            "Meerkat", "Moorhen", "Muntjac", "Muskrat", "Narwhal", "Octopus", "Opossum", "Ostrich", "Panther",
            "Peacock", "Pelican", "Penguin", "Pintail", "Piranha", "Polecat", "Pompano", "Quetzal", "Raccoon",
            "Redpoll", "Rooster", "Sardine", "Sawfish", "Scallop", "Skimmer", "Skylark", "Sparrow", "Sunfish",
            "Swallow", "Tadpole", "Tamarin", "Tanager", "Termite", "Tuatara", "Vulture", "Wagtail", "Wallaby",
            "Warbler", "Warthog", "Widgeon", "Wildcat"
        ]);
        // An eighth group after this one would still shift earlier picks: a draw halfway through
        // the range gives group 3 of seven (six letters) but group 4 of eight (three letters).
        words.Add(4,
        [
            "Bear", "Bird", "Boar", "Crab", "Anoa", "Bass", "Buck", "Bull", "Calf", "Carp", "Clam", "Colt",
            "Coot", "Crow", "Deer", "Dodo", "Dory", "Dove", "Duck", "Fawn", "Fish", "Flea", "Foal", "Frog",
            "Gaur", "Gnat", "Goat", "Goby", "Guan", "Gull", "Hake", "Hare", "Hawk", "Hind", "Ibex", "Ibis",
            "Joey", "Kite", "Kiwi", "Kudu", "Lamb", "Lark", "Lion", "Loon", "Lory", "Lynx", "Mako", "Mara",
            "Mink", "Mole", "Moth", "Mule", "Myna", "Nene", "Newt", "Orca", "Oryx", "Pika", "Pike", "Puma",
            "Rail", "Rhea", "Rook", "Ruff", "Saki", "Seal", "Skua", "Slug", "Sole", "Stag", "Swan", "Tahr",
            "Teal", "Tegu", "Tern", "Toad", "Tuna", "Vole", "Wasp", "Wolf", "Worm", "Wren", "Zebu"
        ]);
        return words;
    }
}
