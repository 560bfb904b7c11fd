using System.Collections;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// Loads GIF frames into the grid's shared frame store (the app's instance) and plays them
/// (one player on every cell, bound to the cell's picture and path text).
/// </summary>
public sealed class AnimatedImage : Component
{
    public static AnimatedImage AI = null!;

    public Image? _rawImage;
    public Element? _filePath;
    public int _currentFrame;
    public float _time;
    private string? _key;

    /// <summary>True for the players carried by cells; the app's own instance owns the load routines.</summary>
    public bool IsPlayer;

    public override void Start()
    {
        if (!IsPlayer)
        {
            AI = this;
            return;
        }
        _rawImage = Element?.Find("Image")?.Image;
        _filePath = Element?.Find("ImageFilePathText");
    }

    public override void Update()
    {
        if (!IsPlayer)
        {
            return;
        }
        var sg = SquareGrid.SG;
        if (!sg.gifPlayTrigger || _filePath == null)
        {
            return;
        }
        string key = _filePath.Text!.Value;
        if (!ReferenceEquals(key, _key))
        {
            // A recycled grid cell shows another image now: its animation starts from the beginning.
            _key = key;
            _currentFrame = 0;
            _time = 0;
        }
        if (sg.frameDelay.ContainsKey(key) && sg.frames.ContainsKey(key))
        {
            GifPlay(key);
        }
    }

    public void GifPlay(string key)
    {
        var frames = SquareGrid.SG.frames[key];
        var delays = SquareGrid.SG.frameDelay[key];
        if (frames.Count == 0)
        {
            return;
        }
        _time += Clock.DeltaTime;
        if (delays.Count < _currentFrame + 1)
        {
            return;
        }
        if (_time >= delays[_currentFrame])
        {
            _currentFrame = (_currentFrame + 1) % frames.Count;
            _time = 0;
            if (_rawImage != null && _currentFrame < frames.Count)
            {
                _rawImage.Texture = frames[_currentFrame];
            }
        }
    }

    public IEnumerator GifLoad(string filePath, Element image, Action callback)
    {
        var sg = SquareGrid.SG;
        var delays = new List<float>();
        var frames = new List<Texture>();
        sg.frameDelay[filePath] = delays;
        sg.frames[filePath] = frames;
        var open = Task.Run(() => new GifDecoder(File.ReadAllBytes(filePath)));
        yield return Engine.Wait.For(open);
        if (!open.IsCompletedSuccessfully)
        {
            Log.Warning($"The GIF {filePath} cannot be played: {open.Exception?.InnerException?.Message}");
            yield break;
        }
        using var decoder = open.Result;
        while (true)
        {
            var next = Task.Run(decoder.NextFrame);
            yield return Engine.Wait.For(next);
            if (!next.IsCompletedSuccessfully)
            {
                Log.Warning($"The GIF {filePath} stops at frame {frames.Count}: {next.Exception?.InnerException?.Message}");
                yield break;
            }
            if (next.Result is not { } frame)
            {
                break;
            }
            frames.Add(frame.Frame);
            delays.Add(frame.DelayMs / 1000f);
            yield return null;
        }
        callback();
    }

    public void OnGifLoadFinished() => SquareGrid.SG.gifPlayTrigger = true;
}
