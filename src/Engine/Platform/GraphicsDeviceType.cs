/*
 * Names the drawing interface that SystemInfo reports, which is Null until set.
 */
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Platform;

/// <summary>Which graphics interface draws.</summary>
public enum GraphicsDeviceType
{
    Null = 4,
    OpenGLCore = 17,
}
