// The desktop tests run the Linux desktop: X11 under Xvfb, xdg-open, secret-tool, Unix file modes.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]
