namespace UserFobidden;

/// <summary>The iOS side of the platform facade; the facade never calls it.</summary>
public class PlatformAPI_IOS
{
}
