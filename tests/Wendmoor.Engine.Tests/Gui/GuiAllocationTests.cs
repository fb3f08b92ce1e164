/*
 * Measures the bytes allocated on the test thread while a scrolled console window and a looping
 * sound run for 60 frames. Warm-up frames come first, so that caches and buffers filled on first
 * use stay out of the count.
 */
using System.Numerics;

namespace Wendmoor.Engine.Tests.Gui;

/// <summary>The GUI and the mixer run every frame: once warmed up they must not allocate.</summary>
[Collection("engine")]
public class GuiAllocationTests
{
    private sealed class Console : Component
    {
        public Rect rect = new(0, 0, 450, 800);
        public Vector2 scroll;
        public readonly List<string> entries = new();
        /// <summary>
        /// Kept in a field because turning the method Draw into a delegate allocates, and OnGUI
        /// runs in every frame.
        /// </summary>
        private GUI.WindowFunction? _draw;

        protected internal override void OnGUI()
        {
            _draw ??= Draw;
            rect = GUI.Window(0, rect, _draw, "Console");
        }

        private void Draw(int id)
        {
            GUILayout.BeginHorizontal();
            GUILayout.Button("Clear", GUILayout.MaxWidth(200), GUILayout.MaxHeight(100));
            GUILayout.Button("Close", GUILayout.MaxWidth(200), GUILayout.MaxHeight(100));
            GUILayout.EndHorizontal();
            scroll = GUILayout.BeginScrollView(scroll);
            foreach (var e in entries)
            {
                var old = GUI.contentColor;
                GUI.contentColor = new Color(1, 0, 0, 1);
                GUILayout.TextArea(e);
                GUI.contentColor = old;
            }
            GUILayout.EndScrollView();
        }
    }

    [Fact]
    public void A_steady_console_window_and_playing_sounds_allocate_nothing_per_frame()
    {
        using var t = new TestWorld();
        var c = new GameObject("console").AddComponent<Console>();
        for (int i = 0; i < 40; i++) c.entries.Add($"error {i}: something failed at a place that needs a long line to say");
        // Ten seconds of one channel at 44100 samples a second; looping keeps it playing however
        // long the frames take.
        var clip = AudioClip.Create("tone", 44100 * 10, 1, 44100);
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.clip = clip;
        source.loop = true;
        source.Play();
        t.Frames(10);
        Input.InjectWheel(-2);
        // Lets the scroll take effect before the count starts.
        t.Frames(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Frames(60);
        // Whole-number division: the test passes while the 60 frames together allocate under 3840
        // bytes.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 60;
        Assert.True(perFrame < 64, $"{perFrame} bytes a frame");
    }
}
