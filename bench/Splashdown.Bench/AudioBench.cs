// Cost of the audio: synthesising every clip of the library (paid once, at first use) and mixing
// one output block (1024 stereo frames) with a busy scene's voices, placed left and right.
using BenchmarkDotNet.Attributes;
using Splashdown.Engine.Audio;

namespace Splashdown.Bench;

[MemoryDiagnoser]
public class AudioBench
{
    readonly AudioMixer mixer = new(44100);
    readonly float[] block = new float[1024 * AudioMixer.Channels];

    [GlobalSetup]
    public void Setup()
    {
        int id = 0;
        foreach (var name in AudioClips.Names)
        {
            var clip = AudioClips.Get(name)!;
            mixer.Start(++id, clip, new VoiceSettings(0.5f, 1.1f, true, false, Pan: (id % 3 - 1) * 0.6f));
        }
    }

    [Benchmark]
    public int SynthesiseAllClips()
    {
        int samples = 0;
        foreach (var name in AudioClips.Names) samples += ClipRecipes.Build(name).SampleCount;
        return samples;
    }

    [Benchmark]
    public void MixOneBlockOf21Voices() => mixer.Render(block);
}
