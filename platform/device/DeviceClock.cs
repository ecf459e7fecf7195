// The clock service is the one place that reads the wall clock; the banned-API list keeps
// DateTime.Now and DateTime.UtcNow out of every other file so that tests can set the time.
#pragma warning disable RS0030

namespace Tilezoo.Platform;

/// <summary>
/// The device's calendar clock: local and universal date-time. Reads the system clock unless a test
/// (or a tool) fixes it with <see cref="Set"/>; a fixed clock stands still until <see cref="Advance"/>.
/// Convert between local and universal time through <see cref="ToLocal"/> and <see cref="ToUtc"/>, so a
/// fixed clock's offset holds there too.
/// </summary>
public static class DeviceClock
{
    private static readonly Lock _lock = new();
    private static DateTime? _fixedUtc;
    private static TimeSpan _fixedOffset;

    static DeviceClock()
    {
        StaticServices.Register(UseSystemClock);
    }

    /// <summary>True while the clock is fixed by <see cref="Set"/>.</summary>
    public static bool _pIsFixed
    {
        get { lock (_lock) return _fixedUtc.HasValue; }
    }

    public static DateTime _pUtcNow
    {
        get
        {
            lock (_lock) return _fixedUtc ?? DateTime.UtcNow;
        }
    }

    /// <summary>The device's local date and time (kind Local).</summary>
    public static DateTime _pNow
    {
        get
        {
            lock (_lock)
            {
                if (_fixedUtc is DateTime utc) return DateTime.SpecifyKind(utc + _fixedOffset, DateTimeKind.Local);
            }
            return DateTime.Now;
        }
    }

    public static DateTime _pToday => _pNow.Date;

    /// <summary>Local time minus universal time now.</summary>
    public static TimeSpan _pLocalOffset
    {
        get
        {
            lock (_lock)
            {
                if (_fixedUtc.HasValue) return _fixedOffset;
            }
            return TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow);
        }
    }

    /// <summary>
    /// Fixes the clock at <paramref name="utcNow"/> (a Local value is converted first, an Unspecified
    /// one is taken as universal), with local time <paramref name="localOffset"/> ahead of it: none
    /// means local equals universal, so tests read the same on every machine.
    /// </summary>
    public static void Set(DateTime utcNow, TimeSpan? localOffset = null)
    {
        DateTime utc = utcNow.Kind == DateTimeKind.Local ? utcNow.ToUniversalTime() : DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
        lock (_lock)
        {
            _fixedUtc = utc;
            _fixedOffset = localOffset ?? TimeSpan.Zero;
        }
    }

    /// <summary>Fixes the clock so that local time reads <paramref name="localNow"/>.</summary>
    public static void SetLocal(DateTime localNow, TimeSpan? localOffset = null)
    {
        TimeSpan offset = localOffset ?? TimeSpan.Zero;
        Set(DateTime.SpecifyKind(localNow - offset, DateTimeKind.Utc), offset);
    }

    /// <summary>Moves a fixed clock on (or back, for a negative span); the system clock cannot be moved.</summary>
    public static void Advance(TimeSpan span)
    {
        lock (_lock)
        {
            if (_fixedUtc is DateTime utc)
            {
                _fixedUtc = utc + span;
                return;
            }
        }
        Log.Warning("[DeviceClock] Advance ignored: the clock is not fixed");
    }

    /// <summary>Back to the system clock.</summary>
    public static void UseSystemClock()
    {
        lock (_lock) _fixedUtc = null;
    }

    public static DateTime ToLocal(DateTime utc)
    {
        if (utc.Kind == DateTimeKind.Local) return utc;
        if (!_pIsFixed) return DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToLocalTime();
        return DateTime.SpecifyKind(utc + _pLocalOffset, DateTimeKind.Local);
    }

    public static DateTime ToUtc(DateTime local)
    {
        if (local.Kind == DateTimeKind.Utc) return local;
        if (!_pIsFixed) return DateTime.SpecifyKind(local, DateTimeKind.Local).ToUniversalTime();
        return DateTime.SpecifyKind(local - _pLocalOffset, DateTimeKind.Utc);
    }
}
