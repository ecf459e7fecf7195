/// <summary>How a walk stands: still under way, at its end, or cut off (no path left, not at the end).</summary>
internal enum EArrival
{
    WALKING,
    ARRIVED,
    PATH_LOST,
}
