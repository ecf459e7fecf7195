using System.Globalization;
using System.Text;
using Tilezoo.Platform;
using EngineLog = Tilezoo.Platform.Log;

namespace PondraEngine;

/// <summary>
/// The most recent log lines in a fixed ring of characters; the oldest entries are dropped when a new
/// one does not fit. Each entry is its type character, its length in two characters (high then low
/// 16 bits) and its text; an 'N' after the newest entry ends the list. The ring's length is a power of
/// two so every position is reduced with a mask. Appending allocates nothing but an optional time stamp.
/// </summary>
public sealed class LogBuffer
{
    public const string LOG_TAG = "[LogBuffer] ";
    public const char LOG_TYPE_NULL = 'N';
    public const char LOG_TYPE_MESSAGE = 'M';
    public const char LOG_TYPE_WARNING = 'W';
    public const char LOG_TYPE_ERROR = 'E';
    public const string TIME_STAMP_BEGIN = "@";
    public const string TIME_STAMP_END = ": ";

    /// <summary>2^30 characters (2 GB) is the largest ring an array can hold with room for the positions.</summary>
    public const int MAX_BUFFER_SIZE_POWER = 30;

    private const int HEADER_CHARS = 3;

    private readonly char[] _buffer;
    private readonly int _idxModMask;
    private readonly bool _isShowTimeStamp;
    private readonly Lock _lock = new();
    private int _firstEntryPos;
    private int _nextEntryPos;
    private int _dropCount;
    private StringBuilder? _sb;
    private Action<LogLevel, string>? _engineListener;
    private bool _isWritingToEngineLog;

    public LogBuffer(int bufferSize, bool isShowTimeStamp = false)
    {
        _buffer = new char[GetBufferSizeInChars(bufferSize)];
        _idxModMask = _buffer.Length - 1;
        _isShowTimeStamp = isShowTimeStamp;
        Clear();
    }

    public int _pDropCount => _dropCount;

    public int _pBufferLength => _buffer.Length;

    private StringBuilder _pStringBuilder => _sb ??= new StringBuilder(256);

    /// <summary>
    /// 2 to the power of the low five bits of <paramref name="bufferSize"/>. A power above
    /// <see cref="MAX_BUFFER_SIZE_POWER"/> would overflow a 32-bit length, so it is clamped there.
    /// </summary>
    public static int GetBufferSizeInChars(int bufferSize)
    {
        int power = bufferSize & 31;
        if (power > MAX_BUFFER_SIZE_POWER)
        {
            EngineLog.Error(LOG_TAG + "Buffer size 2^" + power + " is too large; using 2^" + MAX_BUFFER_SIZE_POWER);
            power = MAX_BUFFER_SIZE_POWER;
        }
        return 1 << power;
    }

    public void Log(string message, object? context = null) => LogInternal(LOG_TYPE_MESSAGE, message);

    public void LogWarning(string message, object? context = null) => LogInternal(LOG_TYPE_WARNING, message);

    public void LogError(string message, object? context = null) => LogInternal(LOG_TYPE_ERROR, message);

    public void Clear()
    {
        lock (_lock)
        {
            _firstEntryPos = 0;
            _nextEntryPos = 0;
            _buffer[0] = LOG_TYPE_NULL;
            _dropCount = 0;
        }
    }

    /// <summary>Records every line of the engine's log from now on, at its level, until detached.</summary>
    public void AttachToEngineLog()
    {
        if (_engineListener != null) return;
        _engineListener = OnEngineLog;
        EngineLog._pOnMessage += _engineListener;
    }

    public void DetachFromEngineLog()
    {
        if (_engineListener == null) return;
        EngineLog._pOnMessage -= _engineListener;
        _engineListener = null;
    }

    /// <summary>Calls the matching callback for each entry, oldest first; a missing callback skips its entries.</summary>
    public void ForEachEntry(Action<string>? onMessage, Action<string>? onWarning, Action<string>? onError)
    {
        lock (_lock)
        {
            int pos = _firstEntryPos;
            int walked = 0;
            while (walked < _buffer.Length)
            {
                char type = _buffer[pos & _idxModMask];
                Action<string>? target;
                if (type == LOG_TYPE_MESSAGE) target = onMessage;
                else if (type == LOG_TYPE_WARNING) target = onWarning;
                else if (type == LOG_TYPE_ERROR) target = onError;
                else break;
                int length = ReadLength(pos + 1);
                // Only build the text for callers who want it.
                if (target != null) target(ReadText(pos + HEADER_CHARS, length));
                pos += HEADER_CHARS + length;
                walked += HEADER_CHARS + length;
            }
        }
    }

    /// <summary>Writes every entry to the engine's log at its level, each after <paramref name="logPrefix"/>.</summary>
    public void DumpToEngineLog(string? logPrefix, bool isClearLog)
    {
        string prefix = logPrefix ?? "";
        lock (_lock)
        {
            // An attached buffer would otherwise record its own dump while walking itself.
            _isWritingToEngineLog = true;
            try
            {
                ForEachEntry(
                    m => EngineLog.Info(prefix + m),
                    w => EngineLog.Warning(prefix + w),
                    e => EngineLog.Error(prefix + e));
            }
            finally
            {
                _isWritingToEngineLog = false;
            }
            if (isClearLog) Clear();
        }
    }

    public override string ToString()
    {
        lock (_lock)
        {
            StringBuilder sb = _pStringBuilder;
            sb.Clear();
            ForEachEntry(
                m => sb.Append(m).Append('\n'),
                w => sb.Append("WARN: ").Append(w).Append('\n'),
                e => sb.Append("ERROR: ").Append(e).Append('\n'));
            return sb.ToString();
        }
    }

    private void OnEngineLog(LogLevel level, string message)
    {
        if (_isWritingToEngineLog) return;
        char type = level switch
        {
            LogLevel.WARNING => LOG_TYPE_WARNING,
            LogLevel.ERROR => LOG_TYPE_ERROR,
            _ => LOG_TYPE_MESSAGE,
        };
        LogInternal(type, message);
    }

    private void LogInternal(char logType, string? message)
    {
        message ??= "";
        string? stamp = null;
        if (_isShowTimeStamp)
        {
            float seconds = Engine._pCurrent != null ? Time._pRealtimeSinceStartup : 0f;
            stamp = seconds.ToString("G7", CultureInfo.InvariantCulture);
        }
        int totalLength = message.Length + (stamp != null ? stamp.Length + TIME_STAMP_BEGIN.Length + TIME_STAMP_END.Length : 0);
        bool tooLong;
        lock (_lock)
        {
            tooLong = (long)totalLength + HEADER_CHARS + 1 > _buffer.Length;
            if (!tooLong) Append(logType, totalLength, stamp, message);
        }
        if (tooLong)
        {
            // Reported outside the lock and never recorded by this buffer, so a tiny ring cannot loop on its own error.
            bool was = _isWritingToEngineLog;
            _isWritingToEngineLog = true;
            try
            {
                EngineLog.Error(LOG_TAG + "message too long");
            }
            finally
            {
                _isWritingToEngineLog = was;
            }
        }
    }

    private void Append(char logType, int totalLength, string? stamp, string message)
    {
        int ringLength = _buffer.Length;
        while ((long)_nextEntryPos + totalLength + HEADER_CHARS + 1 - _firstEntryPos > ringLength)
        {
            _dropCount++;
            char type = _buffer[_firstEntryPos & _idxModMask];
            if (type == LOG_TYPE_MESSAGE || type == LOG_TYPE_WARNING || type == LOG_TYPE_ERROR)
            {
                _firstEntryPos += HEADER_CHARS + ReadLength(_firstEntryPos + 1);
            }
            else
            {
                _firstEntryPos += 1;
            }
        }

        int pos = _nextEntryPos;
        _buffer[pos & _idxModMask] = logType;
        _buffer[(pos + 1) & _idxModMask] = (char)((totalLength >> 16) & 0xFFFF);
        _buffer[(pos + 2) & _idxModMask] = (char)(totalLength & 0xFFFF);
        pos += HEADER_CHARS;
        if (stamp != null)
        {
            pos = WriteText(pos, TIME_STAMP_BEGIN);
            pos = WriteText(pos, stamp);
            pos = WriteText(pos, TIME_STAMP_END);
        }
        pos = WriteText(pos, message);
        _buffer[pos & _idxModMask] = LOG_TYPE_NULL;
        _nextEntryPos = pos & _idxModMask;
        _firstEntryPos &= _idxModMask;
        if (_nextEntryPos < _firstEntryPos) _nextEntryPos += ringLength;
    }

    private int WriteText(int pos, string text)
    {
        int start = pos & _idxModMask;
        int firstPart = Math.Min(text.Length, _buffer.Length - start);
        text.AsSpan(0, firstPart).CopyTo(_buffer.AsSpan(start));
        if (firstPart < text.Length) text.AsSpan(firstPart).CopyTo(_buffer.AsSpan(0));
        return pos + text.Length;
    }

    private int ReadLength(int pos)
    {
        return (_buffer[pos & _idxModMask] << 16) | _buffer[(pos + 1) & _idxModMask];
    }

    private string ReadText(int pos, int length)
    {
        int start = pos & _idxModMask;
        int firstPart = Math.Min(length, _buffer.Length - start);
        if (firstPart == length) return new string(_buffer, start, length);
        return string.Concat(_buffer.AsSpan(start, firstPart), _buffer.AsSpan(0, length - firstPart));
    }
}
