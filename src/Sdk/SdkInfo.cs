namespace Sdk; internal static class SdkInfo { }
