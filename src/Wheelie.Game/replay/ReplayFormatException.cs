using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Wheelie.Game;

/// <summary>A replay file that cannot be read: the message says why, in words for the player.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);
