namespace Stepwise.SoundSynth.Synthesis;

/// <summary>
/// Whole-track filters. On a looping track a filter first runs once round the loop to settle, so
/// the state it starts from is the state the end leaves: the filtered loop still joins cleanly.
/// </summary>
public static class Processing
{
    public static void LowPass(Track track, double cutoffHz)
    {
        var filter = new OnePole(cutoffHz, track.SampleRate);
        var s = track.Samples;
        if (track.Loops)
        {
            for (var i = 0; i < s.Length; i++)
            {
                filter.LowPass(s[i]);
            }
        }

        for (var i = 0; i < s.Length; i++)
        {
            s[i] = filter.LowPass(s[i]);
        }
    }

    /// <summary>Removes DC and rumble below the cutoff.</summary>
    public static void HighPass(Track track, double cutoffHz)
    {
        var filter = new OnePole(cutoffHz, track.SampleRate);
        var s = track.Samples;
        if (track.Loops)
        {
            for (var i = 0; i < s.Length; i++)
            {
                filter.HighPass(s[i]);
            }
        }

        for (var i = 0; i < s.Length; i++)
        {
            s[i] = filter.HighPass(s[i]);
        }
    }

    /// <summary>Adds soft, darkened repeats of the track after delaySeconds, each feedback times quieter.</summary>
    public static void Echo(Track track, double delaySeconds, double feedback, double wet, double darkenHz)
    {
        var s = track.Samples;
        var n = s.Length;
        var delay = track.ToSample(delaySeconds);
        var line = new double[n];
        // Round a loop the repeats of the end land in the start; a second lap picks up what the first could not know yet.
        var laps = track.Loops ? 2 : 1;
        for (var lap = 0; lap < laps; lap++)
        {
            for (var i = 0; i < n; i++)
            {
                var j = i - delay;
                if (j < 0)
                {
                    if (!track.Loops)
                    {
                        continue;
                    }

                    j = ((j % n) + n) % n;
                }

                line[i] = s[j] + (feedback * line[j]);
            }
        }

        var echo = new Track(n, track.SampleRate, track.Loops);
        Array.Copy(line, echo.Samples, n);
        LowPass(echo, darkenHz);
        track.Mix(echo, wet);
    }

    /// <summary>Ramps the first and last moments of a one-shot sound so it starts and stops at zero.</summary>
    public static void FadeEdges(Track track, double inSeconds, double outSeconds)
    {
        var s = track.Samples;
        var fadeIn = Math.Max(1, track.ToSample(inSeconds));
        var fadeOut = Math.Max(1, track.ToSample(outSeconds));
        for (var i = 0; i < fadeIn && i < s.Length; i++)
        {
            s[i] *= (double)i / fadeIn;
        }

        for (var i = 0; i < fadeOut && i < s.Length; i++)
        {
            s[s.Length - 1 - i] *= (double)i / fadeOut;
        }
    }
}
