using System.Security.Cryptography;

namespace EstateStreet.Backend.Storage;

/// <summary>New user ids and invitation codes, from the system's cryptographic random source.</summary>
public static class Ids
{
    // No 0/O, 1/I/L: a code is read aloud and typed in by another player.
    private const string CodeAlphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";
    public const int InviteCodeLength = 8;

    /// <summary>128 random bits as 32 lower-case hex characters: not guessable from other ids.</summary>
    public static string NewUserId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public static string NewInviteCode() => RandomNumberGenerator.GetString(CodeAlphabet, InviteCodeLength);
}
