using Engine;

namespace ProjectEditor;

// Markers of the sample scenes: they carry no settings and no behaviour.

public class AwardFishSamples : Behaviour
{
}

public class GameTurnableSamples : Behaviour
{
}

public class PeguinShotExample : Behaviour
{
}

public class RTRawImageSamples : Behaviour
{
}

public class Shot156Example1 : Behaviour
{
}

/// <summary>A sample fish of a sample scene.</summary>
public class SampleFishInfo
{
    public int resId;
    public string resRoot = string.Empty;
}
