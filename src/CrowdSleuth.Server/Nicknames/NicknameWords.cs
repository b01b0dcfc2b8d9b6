namespace CrowdSleuth.Server.Nicknames;

/// <summary>
/// Word lists of the handed-out nicknames: an adjective and an animal. No word holds an
/// underscore, which the game reads as the end of the nickname inside a uid.
/// </summary>
internal static class NicknameWords
{
    public static readonly string[] ChineseAdjectives =
    [
        "快乐", "勇敢", "机智", "安静", "闪亮", "调皮", "温柔", "神秘", "敏捷", "淡定",
        "好奇", "迷糊", "热情", "认真", "可爱", "潇洒", "聪明", "憨厚", "活泼", "优雅",
        "无敌", "害羞", "威风", "悠闲", "勤劳", "酷酷", "元气", "稳重", "飞快", "开心",
    ];

    public static readonly string[] ChineseAnimals =
    [
        "熊猫", "狐狸", "老虎", "兔子", "海豚", "企鹅", "松鼠", "猫头鹰", "小鹿", "刺猬",
        "考拉", "狮子", "骆驼", "孔雀", "鲸鱼", "浣熊", "水獭", "仓鼠", "斑马", "长颈鹿",
        "啄木鸟", "海豹", "猎豹", "小狗", "小猫", "袋鼠", "乌龟", "喜鹊", "白鹭", "蜂鸟",
    ];

    public static readonly string[] EnglishAdjectives =
    [
        "Happy", "Brave", "Clever", "Quiet", "Shiny", "Cheeky", "Gentle", "Mystic", "Swift", "Calm",
        "Curious", "Sleepy", "Eager", "Keen", "Lucky", "Jolly", "Bright", "Bold", "Lively", "Noble",
        "Mighty", "Shy", "Grand", "Lazy", "Busy", "Cool", "Sunny", "Steady", "Rapid", "Merry",
    ];

    public static readonly string[] EnglishAnimals =
    [
        "Panda", "Fox", "Tiger", "Rabbit", "Dolphin", "Penguin", "Squirrel", "Owl", "Deer", "Hedgehog",
        "Koala", "Lion", "Camel", "Peacock", "Whale", "Raccoon", "Otter", "Hamster", "Zebra", "Giraffe",
        "Woodpecker", "Seal", "Cheetah", "Puppy", "Kitten", "Kangaroo", "Turtle", "Magpie", "Heron", "Hummingbird",
    ];
}
