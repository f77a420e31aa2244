namespace Core;

/// <summary>States of the update state machine.</summary>
public enum UpdateState
{
    none = 1,
    check = 2,
    checkfilelist = 3,
    load = 4,
    code = 5,
    done = 6,
    error = 7,
    preload = 8,
    wait = 9,
    loadAppSplit = 10,
    deCodeAppSplit = 11,
    loadlua = 12,
    deCodeApp = 13,
}

/// <summary>What kind of failure the update reports.</summary>
public enum ErrorType
{
    /// <summary>Network failure or time-out.</summary>
    net = 1,

    /// <summary>Local file failure.</summary>
    io = 2,

    /// <summary>Unreadable server data.</summary>
    other = 3,
}
