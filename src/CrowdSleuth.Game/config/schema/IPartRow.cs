namespace CrowdSleuth.Game.Config.Schema;

/// <summary>
/// The row layout the five part tables other than the base face share (ID, ResName, ForMap). Each of their
/// generated readers is declared a part row below, so a schema change that breaks the layout fails the compile.
/// </summary>
public interface IPartRow<TSelf> : IConfigRow<TSelf>
    where TSelf : struct, IPartRow<TSelf>
{
    int ID { get; }

    string? ResName { get; }

    string? ForMap { get; }
}

public readonly partial struct SingleHeadConfigData : IPartRow<SingleHeadConfigData>;

public readonly partial struct SingleEarConfigData : IPartRow<SingleEarConfigData>;

public readonly partial struct SingleEyeConfigData : IPartRow<SingleEyeConfigData>;

public readonly partial struct SingleNoseConfigData : IPartRow<SingleNoseConfigData>;

public readonly partial struct SingleMouthConfigData : IPartRow<SingleMouthConfigData>;
