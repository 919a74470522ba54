using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tamsi.Platform.Ar.DeskModel;

namespace Tamsi.Platform.Ar.Simulation;

/// <summary>
/// Draws what the phone camera sees of the desk into an 8-bit grayscale buffer, on the CPU:
/// a perspective view of the desk plane, pages sampled bilinearly from the level of their
/// image chain that suits their distance, optional box blur and seeded sensor noise. Every
/// buffer is kept between frames, so drawing a frame allocates nothing. Without noise a frame
/// depends only on the desk, the pose and the settings: while those stay, the picture it drew
/// last is still right and is kept, as a camera held still over the desk sees the same thing.
/// </summary>
public sealed class CameraImageRenderer
{
    private PageMapping[] _mappings = [];
    private byte[] _scratch = [];
    private CameraImage? _drawnImage;
    private long _drawnVersion = -1;
    private Desk? _drawnDesk;
    private int _drawnPose = -1;
    private (byte Desk, byte Background, int Blur) _drawnLook;

    /// <summary>
    /// Draws frame <paramref name="frameNumber"/> of <paramref name="desk"/> as seen by
    /// <paramref name="camera"/> into <paramref name="image"/>. The same inputs give the same bytes.
    /// </summary>
    public void Render(Desk desk, PhoneCamera camera, ArTrackingSettings settings, CameraImage image, long frameNumber)
    {
        var look = (settings.DeskShade, settings.BackgroundShade, settings.BlurRadius);
        // The content version is checked too: someone else (a real camera) may have written the pixels since.
        if (settings.NoiseAmplitude <= 0 && ReferenceEquals(image, _drawnImage) && image.ContentVersion == _drawnVersion
            && ReferenceEquals(desk, _drawnDesk) && camera.PoseVersion == _drawnPose && look == _drawnLook)
        {
            Stamp(image, camera, frameNumber);
            return;
        }

        var width = image.BufferWidth;
        var height = image.BufferHeight;
        var pixels = image.PixelBuffer;

        // Rows of the map from a pixel (x, y, 1) to the view ray in world space.
        var focal = camera.FocalLength(height);
        var rotation = Matrix4x4.CreateFromQuaternion(camera.Rotation);
        var right = new Vector3(rotation.M11, rotation.M12, rotation.M13);
        var up = new Vector3(rotation.M21, rotation.M22, rotation.M23);
        var forward = new Vector3(rotation.M31, rotation.M32, rotation.M33);
        // ray = right * (x - w/2) / f - up * (y - h/2) / f + forward
        var rayX = right / focal;
        var rayY = -up / focal;
        var ray0 = forward - right * (width * 0.5f / focal) + up * (height * 0.5f / focal);

        var pages = desk.Pages;
        if (_mappings.Length != pages.Count)
            _mappings = new PageMapping[pages.Count];
        for (var i = 0; i < pages.Count; i++)
            _mappings[i] = PageMapping.Create(pages[i], camera, focal, rayX, rayY, ray0, width, height);

        // The view ray meets the desk where t = -height / ray.y; the denominator -ray.y is linear in the pixel.
        var denominatorX = -rayX.Y;
        var denominatorY = -rayY.Y;
        var denominator0 = -ray0.Y;
        var deskShade = settings.DeskShade;
        var background = settings.BackgroundShade;

        for (var y = 0; y < height; y++)
        {
            var row = y * width;
            var py = y + 0.5f;
            // The linear forms at the first pixel centre of the row, then stepped by their x factor.
            var denominator = denominator0 + denominatorX * 0.5f + denominatorY * py;
            for (var p = 0; p < _mappings.Length; p++)
                _mappings[p].StartRow(py);

            for (var x = 0; x < width; x++, denominator += denominatorX)
            {
                if (denominator <= 1e-6f)
                {
                    pixels[row + x] = background;
                    continue;
                }

                var inverse = 0f;
                var value = deskShade;
                for (var p = _mappings.Length - 1; p >= 0; p--)
                {
                    ref readonly var mapping = ref _mappings[p];
                    if (y < mapping.Top || y > mapping.Bottom || x < mapping.Left || x > mapping.Right)
                        continue;
                    if (inverse == 0f)
                        inverse = 1f / denominator;
                    var u = (mapping.RowU + mapping.UX * x) * inverse;
                    var v = (mapping.RowV + mapping.VX * x) * inverse;
                    if (u >= mapping.MinU && u <= mapping.MaxU && v >= mapping.MinV && v <= mapping.MaxV)
                    {
                        value = Sample(mapping.Level, u, v);
                        break;
                    }
                }

                pixels[row + x] = value;
            }
        }

        if (settings.BlurRadius > 0)
            BoxBlur(pixels, width, height, Math.Min(settings.BlurRadius, Math.Max(width, height)));
        if (settings.NoiseAmplitude > 0)
            AddNoise(pixels, settings.NoiseAmplitude, settings.NoiseSeed, frameNumber);

        image.MarkWritten();
        _drawnImage = image;
        _drawnVersion = image.ContentVersion;
        _drawnDesk = desk;
        _drawnLook = look;
        Stamp(image, camera, frameNumber);
    }

    private void Stamp(CameraImage image, PhoneCamera camera, long frameNumber)
    {
        image.StampPose(frameNumber, camera);
        _drawnPose = camera.PoseVersion;
    }

    /// <summary>Bilinear sample at texel coordinates (u, v), texel centres at whole numbers, in 8-bit fixed point.</summary>
    private static byte Sample(PageImage.Level level, float u, float v)
    {
        var width = level.Width;
        var maxX = width - 1;
        var maxY = level.Height - 1;
        var fixedU = (int)(MathF.Min(MathF.Max(u, 0f), maxX) * 256f);
        var fixedV = (int)(MathF.Min(MathF.Max(v, 0f), maxY) * 256f);
        var x0 = fixedU >> 8;
        var y0 = fixedV >> 8;
        var fx = fixedU & 255;
        var fy = fixedV & 255;
        var stepX = x0 < maxX ? 1 : 0;
        var stepY = y0 < maxY ? width : 0;

        // Indices stay inside the level by the clamps above, so the bounds checks can go.
        ref var origin = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(level.Pixels), y0 * width + x0);
        int a = origin, b = Unsafe.Add(ref origin, stepX);
        int c = Unsafe.Add(ref origin, stepY), d = Unsafe.Add(ref origin, stepY + stepX);
        var top = (a << 8) + (b - a) * fx;
        var bottom = (c << 8) + (d - c) * fx;
        return (byte)(((top << 8) + (bottom - top) * fy + (1 << 15)) >> 16);
    }

    private void BoxBlur(byte[] pixels, int width, int height, int radius)
    {
        if (_scratch.Length != pixels.Length)
            _scratch = new byte[pixels.Length];
        var scratch = _scratch;
        var span = 2 * radius + 1;

        // Rows into the scratch buffer, then columns back; edges repeat the border pixel.
        for (var y = 0; y < height; y++)
        {
            var row = y * width;
            var sum = 0;
            for (var k = -radius; k <= radius; k++)
                sum += pixels[row + Math.Clamp(k, 0, width - 1)];
            for (var x = 0; x < width; x++)
            {
                scratch[row + x] = (byte)((sum + span / 2) / span);
                sum += pixels[row + Math.Min(x + radius + 1, width - 1)] - pixels[row + Math.Max(x - radius, 0)];
            }
        }

        for (var x = 0; x < width; x++)
        {
            var sum = 0;
            for (var k = -radius; k <= radius; k++)
                sum += scratch[Math.Clamp(k, 0, height - 1) * width + x];
            for (var y = 0; y < height; y++)
            {
                pixels[y * width + x] = (byte)((sum + span / 2) / span);
                sum += scratch[Math.Min(y + radius + 1, height - 1) * width + x] - scratch[Math.Max(y - radius, 0) * width + x];
            }
        }
    }

    private static void AddNoise(byte[] pixels, int amplitude, int seed, long frameNumber)
    {
        // Noise from a hash of (seed, frame, pixel): a frame's noise does not depend on which frames were drawn before.
        var frameKey = Mix((uint)seed * 0x9E3779B9u ^ (uint)frameNumber ^ (uint)(frameNumber >> 32) * 0x85EBCA6Bu);
        var range = 2 * amplitude + 1;
        for (var i = 0; i < pixels.Length; i++)
        {
            var offset = (int)(Mix(frameKey ^ (uint)i * 0xC2B2AE35u) % (uint)range) - amplitude;
            pixels[i] = (byte)Math.Clamp(pixels[i] + offset, 0, 255);
        }
    }

    private static uint Mix(uint value)
    {
        value ^= value >> 16;
        value *= 0x7FEB352Du;
        value ^= value >> 15;
        value *= 0x846CA68Bu;
        value ^= value >> 16;
        return value;
    }

    /// <summary>
    /// For one page: texel coordinates (u, v) = (U · p, V · p) / (D · p) for the pixel p = (x, y, 1),
    /// the page's texel bounds, and the pixel rectangle outside which the page cannot appear.
    /// </summary>
    private struct PageMapping
    {
        public PageImage.Level Level;
        public float UX;
        public float UY;
        public float U0;
        public float VX;
        public float VY;
        public float V0;
        public float MinU;
        public float MaxU;
        public float MinV;
        public float MaxV;
        public int Left;
        public int Right;
        public int Top;
        public int Bottom;

        /// <summary>U and V at the row's first pixel centre (x = 0.5) less the x term, so that adding UX · x gives pixel x.</summary>
        public float RowU;
        public float RowV;

        public void StartRow(float py)
        {
            RowU = U0 + UY * py + UX * 0.5f;
            RowV = V0 + VY * py + VX * 0.5f;
        }

        public static PageMapping Create(DeskPage page, PhoneCamera camera, float focal, Vector3 rayX, Vector3 rayY, Vector3 ray0, int width, int height)
        {
            var level = page.Image.GetLevel(LevelFor(page, camera, focal));
            var h = camera.Position.Y;
            var cx = camera.Position.X;
            var cz = camera.Position.Z;

            // Each row below is a linear form in (x, y, 1): component X holds the x factor,
            // Y the y factor and Z the constant. The desk point is (deskX, deskZ) / denominator.
            var rayXs = new Vector3(rayX.X, rayY.X, ray0.X);
            var rayYs = new Vector3(rayX.Y, rayY.Y, ray0.Y);
            var rayZs = new Vector3(rayX.Z, rayY.Z, ray0.Z);
            var denominator = -rayYs;
            var deskX = h * rayXs - cx * rayYs;
            var deskZ = h * rayZs - cz * rayYs;

            // Into the page's frame: offset from its centre, turned back by its turn.
            var turn = page.Turn * MathF.PI / 180f;
            var cos = MathF.Cos(turn);
            var sin = MathF.Sin(turn);
            var offsetX = deskX - page.X * denominator;
            var offsetZ = deskZ - page.Z * denominator;
            var localX = offsetX * cos - offsetZ * sin;
            var localZ = offsetX * sin + offsetZ * cos;

            // Texel coordinates with texel centres at whole numbers; the top edge (+z) is row 0.
            var u = (localX / page.Width + 0.5f * denominator) * level.Width - 0.5f * denominator;
            var v = (0.5f * denominator - localZ / page.Height) * level.Height - 0.5f * denominator;
            var mapping = new PageMapping
            {
                Level = level,
                UX = u.X,
                UY = u.Y,
                U0 = u.Z,
                VX = v.X,
                VY = v.Y,
                V0 = v.Z,
                MinU = -0.5f,
                MaxU = level.Width - 0.5f,
                MinV = -0.5f,
                MaxV = level.Height - 0.5f,
            };
            mapping.SetBounds(page, camera, width, height);
            return mapping;
        }

        /// <summary>The pixel rectangle around the projected page, one pixel wider; the whole image when part of the page is behind the camera.</summary>
        private void SetBounds(DeskPage page, PhoneCamera camera, int width, int height)
        {
            float left = float.MaxValue, right = float.MinValue, top = float.MaxValue, bottom = float.MinValue;
            for (var corner = 0; corner < 4; corner++)
            {
                var point = page.PointOnPage(corner is 1 or 2 ? 1 : 0, corner >= 2 ? 1 : 0);
                if (!camera.TryProject(point, width, height, out var pixel))
                {
                    (Left, Right, Top, Bottom) = (0, width - 1, 0, height - 1);
                    return;
                }

                left = MathF.Min(left, pixel.X);
                right = MathF.Max(right, pixel.X);
                top = MathF.Min(top, pixel.Y);
                bottom = MathF.Max(bottom, pixel.Y);
            }

            Left = (int)Math.Clamp(MathF.Floor(left) - 1, -1, width);
            Right = (int)Math.Clamp(MathF.Ceiling(right) + 1, -1, width);
            Top = (int)Math.Clamp(MathF.Floor(top) - 1, -1, height);
            Bottom = (int)Math.Clamp(MathF.Ceiling(bottom) + 1, -1, height);
        }

        /// <summary>The chain level whose texels are about one camera pixel at the page's centre.</summary>
        private static int LevelFor(DeskPage page, PhoneCamera camera, float focal)
        {
            var depth = camera.WorldToCamera(page.Center).Z;
            if (depth <= 0)
                return 0;
            var texelsPerMetre = page.Image.Width / page.Width;
            var metresPerPixel = depth / focal;
            var texelsPerPixel = texelsPerMetre * metresPerPixel;
            return texelsPerPixel <= 1f ? 0 : (int)MathF.Floor(MathF.Log2(texelsPerPixel));
        }
    }
}
