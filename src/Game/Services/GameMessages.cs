/// <summary>The state an app-open advertisement reports on the message bus.</summary>
public enum AppOpenAdState
{
    NONE = 0,
    OPENING = 1,
    CLOSED = 2,
}

namespace Brenlow
{
    public enum FirebaseAction
    {
        None = 0,
        Initialized = 1,
        UpdateRemoteConfig = 2,
    }

    /// <summary>The messages of the bus.</summary>
    public class GameMessages
    {
        public class AppOpenAdMessage
        {
            public AppOpenAdState AppOpenAdState = AppOpenAdState.NONE;
        }

        /// <summary>
        /// Carries no data: the router picks handlers by a message's exact class, so the type alone
        /// is the signal.
        /// </summary>
        public class AppOpenAdTimeOutMessage
        {
        }

        public class FirebaseMessage
        {
            /// <summary>
            /// FirebaseManager raises Initialized after a successful fetch without awaiting
            /// activation, so a handler can't assume the fetched values are active yet.
            /// </summary>
            public FirebaseAction FirebaseMessageAction = FirebaseAction.None;
        }

        public class InternetMessage
        {
            public bool isConnected = true;
        }
    }
}
