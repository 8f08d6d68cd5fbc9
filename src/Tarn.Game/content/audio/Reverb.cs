namespace Tarn.Game;

/// <summary>
/// A small room: four damped feedback combs in parallel, an all-pass to smear them, and one echo
/// line. Over a loop it runs cyclically, so the tail of the end sounds over the beginning and the
/// loop has no seam.
/// </summary>
internal sealed class Reverb
{
    private readonly float[][] _combs;
    private readonly int[] _combAt;
    private readonly float[] _combLow;
    private readonly float[] _allPass;
    private readonly float[] _echo;
    private int _allPassAt;
    private int _echoAt;

    public Reverb(int sampleRate, float room, float echoSeconds, float echoFeedback, float wet, float echoMix)
    {
        ReadOnlySpan<float> combSeconds = [0.0297f, 0.0371f, 0.0411f, 0.0437f];
        _combs = new float[combSeconds.Length][];
        for (var c = 0; c < _combs.Length; c++)
        {
            _combs[c] = new float[(int)(combSeconds[c] * sampleRate)];
        }

        _combAt = new int[_combs.Length];
        _combLow = new float[_combs.Length];
        _allPass = new float[(int)(0.0051f * sampleRate)];
        _echo = new float[Math.Max(1, (int)(echoSeconds * sampleRate))];
        Room = room;
        EchoFeedback = echoFeedback;
        Wet = wet;
        EchoMix = echoMix;
    }

    /// <summary>Comb feedback, 0 to under 1: the length of the tail.</summary>
    public float Room { get; }

    public float EchoFeedback { get; }

    public float Wet { get; }

    public float EchoMix { get; }

    /// <summary>Runs the buffer through twice as a loop and keeps the second, settled pass.</summary>
    public void ApplyLooped(float[] buffer)
    {
        var dry = (float[])buffer.Clone();
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < dry.Length; i++)
            {
                var y = Process(dry[i]);
                if (pass == 1)
                {
                    buffer[i] = y;
                }
            }
        }
    }

    /// <summary>Runs the buffer through once, as a sound with a silent tail at its end.</summary>
    public void Apply(float[] buffer)
    {
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = Process(buffer[i]);
        }
    }

    private float Process(float x)
    {
        var sum = 0f;
        for (var c = 0; c < _combs.Length; c++)
        {
            var line = _combs[c];
            var at = _combAt[c];
            var out1 = line[at];
            _combLow[c] += 0.45f * (out1 - _combLow[c]);
            line[at] = x + (_combLow[c] * Room);
            _combAt[c] = at + 1 == line.Length ? 0 : at + 1;
            sum += out1;
        }

        sum *= 0.25f;
        var delayed = _allPass[_allPassAt];
        var input = sum + (delayed * 0.5f);
        _allPass[_allPassAt] = input;
        _allPassAt = _allPassAt + 1 == _allPass.Length ? 0 : _allPassAt + 1;
        var diffused = delayed - (input * 0.5f);

        var echoed = _echo[_echoAt];
        _echo[_echoAt] = x + (echoed * EchoFeedback);
        _echoAt = _echoAt + 1 == _echo.Length ? 0 : _echoAt + 1;

        return x + (Wet * diffused) + (EchoMix * echoed);
    }
}
