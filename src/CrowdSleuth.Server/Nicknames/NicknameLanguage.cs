namespace CrowdSleuth.Server.Nicknames;

public enum NicknameLanguage
{
    Chinese,
    English,
}
