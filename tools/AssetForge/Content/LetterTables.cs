namespace AssetForge.Content;

/// <summary>
/// One page of the book. The first five members are what the app's letter table holds; the rest are what
/// the page painter and the narrator need.
/// </summary>
/// <param name="Letter">the letter as printed, upper case</param>
/// <param name="Key">the letter's key in page texture names; ASCII so that paths survive every file system</param>
/// <param name="Word">the word as printed on the page</param>
/// <param name="ObjectName">the 3D object template under "Objects/"</param>
/// <param name="SfxName">the object's action sound under "Audio/Sfx/"</param>
/// <param name="SpokenLetter">espeak-ng input for the letter's name ([[…]] is phoneme input)</param>
/// <param name="SpokenWord">espeak-ng input for the word, where the plain spelling is not read right</param>
/// <param name="SungLetter">espeak-ng input for the letter as the song has it (shorter where the name is long)</param>
internal sealed record LetterEntry(
    string Letter,
    string Key,
    string Word,
    string ObjectName,
    string SfxName,
    string SpokenLetter,
    string? SpokenWord = null,
    string? SungLetter = null)
{
    public string Name => $"{Letter} - {Word}";

    public string VoiceName => Key;

    public string WordForSpeech => SpokenWord ?? Word;

    public string LetterForSong => SungLetter ?? SpokenLetter;
}

/// <summary>A language of the book: its resource directory, its narrator voice and its pages in contents-grid order.</summary>
internal sealed record BookLanguage(string Dir, string EspeakVoice, IReadOnlyList<LetterEntry> Letters);

internal static class LetterTables
{
    // The narrator: espeak-ng's "anika" variant is a warm, fairly high female voice without the rasp of the
    // older female variants.
    public static readonly BookLanguage English = new("EN", "en-us+anika",
    [
        new("A", "A", "Apple", "Apple", "Apple", "A"),
        new("B", "B", "Balloons", "Balloons", "Balloons", "B"),
        new("C", "C", "Candles", "Candles", "Candles", "C"),
        new("D", "D", "Duck", "Duck", "Duck", "D"),
        new("E", "E", "Egg", "Egg", "Egg", "E"),
        new("F", "F", "Frog", "Frog", "Frog", "F"),
        new("G", "G", "Guitar", "Guitar", "Guitar", "G"),
        new("H", "H", "Helicopter", "Helicopter", "Helicopter", "H"),
        new("I", "I", "Ice cream", "IceCream", "IceCream", "I"),
        new("J", "J", "Jack-in-the-box", "JackInTheBox", "JackInTheBox", "J", "Jack in the box"),
        new("K", "K", "Kite", "Kite", "Kite", "K"),
        new("L", "L", "Ladybug", "Ladybug", "Ladybug", "L"),
        new("M", "M", "Moon", "Moon", "Moon", "M"),
        new("N", "N", "Nest", "Nest", "Nest", "N"),
        new("O", "O", "Ostrich", "Ostrich", "Ostrich", "O"),
        new("P", "P", "Penguin", "Penguin", "Penguin", "P"),
        new("Q", "Q", "Queen", "Queen", "Queen", "Q"),
        new("R", "R", "Rocket", "Rocket", "Rocket", "R"),
        new("S", "S", "Snail", "Snail", "Snail", "S"),
        new("T", "T", "Train", "Train", "Train", "T"),
        new("U", "U", "Unicorn", "Unicorn", "Unicorn", "U"),
        new("V", "V", "Volcano", "Volcano", "Volcano", "V"),
        new("W", "W", "Whale", "Whale", "Whale", "W"),
        new("X", "X", "Xylophone", "Xylophone", "Xylophone", "X"),
        new("Y", "Y", "Yo-yo", "YoYo", "YoYo", "Y", "yo yo"),
        new("Z", "Z", "Zipper", "Zipper", "Zipper", "Z"),
    ]);

    // Lithuanian: the letters' names as they are recited (bė, cė, … el, em, … i trumpoji, i ilgoji), words in
    // the nominative. Objects that the English book has keep its object and sound; espeak-ng's Lithuanian
    // stress rules miss some words, so those are given as phonemes with the stress where it belongs.
    public static readonly BookLanguage Lithuanian = new("LT", "lt+anika",
    [
        new("A", "A", "antis", "Duck", "Duck", "a"),
        new("B", "B", "balionai", "Balloons", "Balloons", "bė"),
        new("C", "C", "citrina", "Lemon", "Lemon", "cė", "[[ts;it;@-r;I'na]]"),
        new("Č", "Ccaron", "čiulptukas", "Pacifier", "Pacifier", "čė"),
        new("D", "D", "drugelis", "Butterfly", "Butterfly", "dė"),
        new("E", "E", "ežys", "Hedgehog", "Hedgehog", "e", "[[eZ'i:s]]"),
        new("Ė", "Edotaccent", "ėriukas", "Lamb", "Lamb", "ė"),
        new("F", "F", "flamingas", "Flamingo", "Flamingo", "ef"),
        new("G", "G", "gitara", "Guitar", "Guitar", "gė", "[[gita'ra]]"),
        new("H", "H", "helikopteris", "Helicopter", "Helicopter", "ha", "[[hel;i'ko:pt;er;is]]"),
        new("I", "I", "inkaras", "Anchor", "Anchor", "i trumpoji", "[['inkaras]]", "i"),
        new("Y", "Y", "yla", "Awl", "Awl", "i ilgoji", null, "[['i:]]"),
        new("J", "J", "jogurtas", "Yoghurt", "Yoghurt", "jot"),
        new("K", "K", "kiaušinis", "Egg", "Egg", "ka"),
        new("L", "L", "ledai", "IceCream", "IceCream", "[['el]]", "[[l;e'dai]]"),
        new("M", "M", "mėnulis", "Moon", "Moon", "em"),
        new("N", "N", "namas", "House", "House", "en"),
        new("O", "O", "obuolys", "Apple", "Apple", "o", "[[o:buo'l;i:s]]"),
        new("P", "P", "pingvinas", "Penguin", "Penguin", "pė"),
        new("R", "R", "raketa", "Rocket", "Rocket", "er", "[[@-rak;e'ta]]"),
        new("S", "S", "strutis", "Ostrich", "Ostrich", "es"),
        new("Š", "Scaron", "šuo", "Dog", "Dog", "eš"),
        new("T", "T", "traukinys", "Train", "Train", "tė", "[[t@-rauk;I'n;i:s]]"),
        new("U", "U", "užtrauktukas", "Zipper", "Zipper", "u trumpoji", null, "u"),
        new("Ū", "Umacron", "ūsai", "Moustache", "Moustache", "[[u: ilg'o:ji]]", "[[u:'sai]]", "[['u:]]"),
        new("V", "V", "vienaragis", "Unicorn", "Unicorn", "vė"),
        new("Z", "Z", "zuikis", "Bunny", "Bunny", "zė"),
        new("Ž", "Zcaron", "žvakės", "Candles", "Candles", "žė"),
    ]);

    public static IReadOnlyList<BookLanguage> All { get; } = [English, Lithuanian];
}
