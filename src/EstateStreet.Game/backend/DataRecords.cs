namespace KavaSDK;

/// <summary>The answer to a balance change; whatever it holds is ignored.</summary>
public sealed class ReqSync;

/// <summary>The answer to a balance query.</summary>
public sealed class ReqQuery
{
    /// <summary>The current value under the queried data key.</summary>
    public float value;
}

/// <summary>The answer to an invitation code; no members.</summary>
public sealed class ReqInvite;

/// <summary>The answer to a withdrawal request; no members.</summary>
public sealed class ReqWithdraw;

/// <summary>The answer to a show or click count; no members.</summary>
public sealed class ReqMutualPushCount;

/// <summary>The answer to an install-referrer report; no members.</summary>
public sealed class ReqSourceChannel;
