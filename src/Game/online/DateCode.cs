namespace Game.Online;

/// <summary>
/// Times on the wire: 100 ns ticks since 0001-01-01 in bits 0-61 and the kind in bits 62-63
/// (bit 62 for UTC). Received codes are read as UTC whatever their kind bits say.
/// </summary>
public static class DateCode
{
    private const long TicksMask = 0x3FFF_FFFF_FFFF_FFFF;
    private const long UtcKind = 1L << 62;

    public static long FromUtc(DateTime time)
        => (DateTime.SpecifyKind(time.Kind == DateTimeKind.Local ? time.ToUniversalTime() : time, DateTimeKind.Utc).Ticks & TicksMask) | UtcKind;

    /// <summary>The UTC instant of a code; ticks past the last representable instant read as that instant.</summary>
    public static DateTime ToUtc(long code)
    {
        var ticks = code & TicksMask;
        return ticks > DateTime.MaxValue.Ticks ? DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc) : new DateTime(ticks, DateTimeKind.Utc);
    }
}
