namespace CrowdSleuth.Server.Nicknames;

/// <summary>Random adjective-and-animal nicknames. Thread-safe.</summary>
public sealed class NicknameGenerator(Random? random = null)
{
    private readonly Random _random = random ?? new Random(System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue));
    private readonly Lock _gate = new();

    public string Next(NicknameLanguage language)
    {
        var (adjectives, animals) = language == NicknameLanguage.Chinese
            ? (NicknameWords.ChineseAdjectives, NicknameWords.ChineseAnimals)
            : (NicknameWords.EnglishAdjectives, NicknameWords.EnglishAnimals);
        lock (_gate)
            return adjectives[_random.Next(adjectives.Length)] + animals[_random.Next(animals.Length)];
    }
}
