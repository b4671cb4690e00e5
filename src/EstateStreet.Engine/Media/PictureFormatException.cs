namespace EstateStreet.Engine;

/// <summary>Thrown by <see cref="PictureCodec"/> when bytes are not a picture it can decode.</summary>
public sealed class PictureFormatException : Exception
{
    /// <summary>Creates the exception with a message.</summary>
    public PictureFormatException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the exception with a message and the decoder's own failure.</summary>
    public PictureFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>Creates the exception with a default message.</summary>
    public PictureFormatException()
        : base("The bytes are not a picture that can be decoded.")
    {
    }
}
