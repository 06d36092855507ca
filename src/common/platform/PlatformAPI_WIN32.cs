namespace UserFobidden;

/// <summary>Windows stubs of the platform facade; without effect and never called by the facade.</summary>
public static class PlatformAPI_WIN32
{
    public static void SendMsg(uint hWnd, uint iMsg, uint wParam, uint lParam, bool bSync) { }
    public static void SetWindowTitle(string title) { }
    public static void _OpenWebView(string strURL) { }
    public static void _HookWndProc() { }
    public static void _UnHookWndProc() { }
    public static string GetCmdline() => "";
}
