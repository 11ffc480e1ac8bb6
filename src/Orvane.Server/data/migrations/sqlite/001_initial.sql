-- Accounts: one table for e-mail/password and "Google" users.
CREATE TABLE users (
    id              TEXT PRIMARY KEY,          -- 32 lowercase hex
    email           TEXT NOT NULL UNIQUE COLLATE NOCASE,
    password_hash   TEXT,                      -- NULL for provider-only accounts
    google_sub      TEXT UNIQUE,
    display_name    TEXT NOT NULL DEFAULT '',
    photo_url       TEXT NOT NULL DEFAULT '',
    email_verified  INTEGER NOT NULL DEFAULT 0,
    model_id        TEXT NOT NULL DEFAULT '',
    wallet_address  TEXT NOT NULL DEFAULT '',
    created_utc     TEXT NOT NULL
);

CREATE TABLE refresh_tokens (
    token_hash   TEXT PRIMARY KEY,             -- SHA-256 of the token; the token itself is never stored
    user_id      TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
    expires_utc  TEXT NOT NULL,
    revoked      INTEGER NOT NULL DEFAULT 0
);
CREATE INDEX ix_refresh_tokens_user ON refresh_tokens(user_id);

CREATE TABLE one_time_codes (
    code_hash    TEXT PRIMARY KEY,
    user_id      TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
    purpose      TEXT NOT NULL,                -- 'reset' | 'verify'
    expires_utc  TEXT NOT NULL,
    used         INTEGER NOT NULL DEFAULT 0
);

CREATE TABLE google_accounts (
    sub          TEXT PRIMARY KEY,
    email        TEXT NOT NULL UNIQUE COLLATE NOCASE,
    name         TEXT NOT NULL
);

-- Configuration seeded from the seed file.
CREATE TABLE concerts (
    id            TEXT PRIMARY KEY,
    position      INTEGER NOT NULL,
    name          TEXT NOT NULL,
    description   TEXT NOT NULL,
    start_utc     TEXT,                        -- absolute start, or
    start_offset  INTEGER,                     -- seconds after the server's start
    max           INTEGER NOT NULL,
    tier_id       INTEGER NOT NULL,
    price         REAL NOT NULL,
    type          TEXT NOT NULL,
    photo         TEXT NOT NULL,
    image         TEXT NOT NULL,
    video         TEXT NOT NULL,
    asset_id      TEXT NOT NULL,
    free          INTEGER NOT NULL,
    min_rooms     INTEGER NOT NULL
);

CREATE TABLE channels (
    id            TEXT PRIMARY KEY,
    position      INTEGER NOT NULL,
    channel_type  TEXT NOT NULL,
    name          TEXT NOT NULL,
    tag_line      TEXT NOT NULL,
    is_featured   INTEGER NOT NULL
);

CREATE TABLE moves (
    id        TEXT PRIMARY KEY,
    position  INTEGER NOT NULL,
    price     INTEGER NOT NULL
);

CREATE TABLE cloth_prices (
    type   TEXT NOT NULL,
    name   TEXT NOT NULL,
    price  INTEGER NOT NULL,
    PRIMARY KEY (type, name)
);

CREATE TABLE products (
    id         TEXT PRIMARY KEY,               -- store product id, e.g. orvane.tokens.70
    position   INTEGER NOT NULL,
    kind       TEXT NOT NULL,                  -- 'tokens' | 'ticket'
    value      INTEGER NOT NULL,
    title      TEXT NOT NULL,
    description TEXT NOT NULL
);

CREATE TABLE product_prices (
    product_id  TEXT NOT NULL REFERENCES products(id),
    locale      TEXT NOT NULL,
    currency    TEXT NOT NULL,
    amount      REAL NOT NULL,
    display     TEXT NOT NULL,
    PRIMARY KEY (product_id, locale)
);

CREATE TABLE promo_codes (
    code         TEXT PRIMARY KEY,             -- upper case
    concert_id   TEXT NOT NULL REFERENCES concerts(id),
    max_uses     INTEGER NOT NULL,
    uses         INTEGER NOT NULL DEFAULT 0,
    expires_utc  TEXT
);

CREATE TABLE nft_assets (
    address      TEXT NOT NULL COLLATE NOCASE,
    position     INTEGER NOT NULL,
    sale_count   INTEGER NOT NULL,
    asset_json   TEXT NOT NULL,
    PRIMARY KEY (address, position)
);

CREATE TABLE settings_kv (
    key    TEXT PRIMARY KEY,
    value  TEXT NOT NULL
);

-- Money and goods.
CREATE TABLE balances (
    user_id  TEXT PRIMARY KEY REFERENCES users(id) ON DELETE CASCADE,
    tokens   INTEGER NOT NULL CHECK (tokens >= 0)
);

CREATE TABLE ledger (
    id          INTEGER PRIMARY KEY AUTOINCREMENT,
    user_id     TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
    delta       INTEGER NOT NULL,
    reason      TEXT NOT NULL,                 -- 'welcome' | 'tokenpack' | 'gift-in' | 'gift-out' | 'move'
    reference   TEXT NOT NULL,
    created_utc TEXT NOT NULL
);
CREATE INDEX ix_ledger_user ON ledger(user_id);

-- Every store transaction the backend credited, once.
CREATE TABLE store_credits (
    txid        TEXT PRIMARY KEY,
    user_id     TEXT NOT NULL,
    product_id  TEXT NOT NULL,
    concert_id  TEXT NOT NULL,
    created_utc TEXT NOT NULL
);

CREATE TABLE tickets (
    user_id     TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
    concert_id  TEXT NOT NULL REFERENCES concerts(id),
    source      TEXT NOT NULL,                 -- 'store' | 'promo'
    created_utc TEXT NOT NULL,
    PRIMARY KEY (user_id, concert_id)
);

CREATE TABLE promo_redemptions (
    code        TEXT NOT NULL REFERENCES promo_codes(code),
    user_id     TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
    created_utc TEXT NOT NULL,
    PRIMARY KEY (code, user_id)
);

CREATE TABLE owned_moves (
    user_id   TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
    move_id   TEXT NOT NULL,
    seq       INTEGER NOT NULL,                -- purchase order; a re-bought clothing key gets a new one
    PRIMARY KEY (user_id, move_id)
);

-- Social.
CREATE TABLE friendships (
    user_a  TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
    user_b  TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
    since_utc TEXT NOT NULL,
    PRIMARY KEY (user_a, user_b),
    CHECK (user_a < user_b)
);

CREATE TABLE friend_requests (
    from_id  TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
    to_id    TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
    state    TEXT NOT NULL,                    -- 'pending' | 'rejected'
    seq      INTEGER NOT NULL,
    PRIMARY KEY (from_id, to_id)
);
CREATE INDEX ix_friend_requests_to ON friend_requests(to_id);

CREATE TABLE chat_messages (
    id          INTEGER PRIMARY KEY AUTOINCREMENT,
    channel_id  TEXT NOT NULL REFERENCES channels(id),
    user_id     TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
    user_name   TEXT NOT NULL,
    text        TEXT NOT NULL,
    ticks       INTEGER NOT NULL
);
CREATE INDEX ix_chat_channel ON chat_messages(channel_id, id);

-- Faces.
CREATE TABLE face_jobs (
    user_id      TEXT PRIMARY KEY REFERENCES users(id) ON DELETE CASCADE,
    status       TEXT NOT NULL,                -- 'start' | 'processing' | 'error' | 'done'
    points       TEXT NOT NULL,
    updated_utc  TEXT NOT NULL
);

-- App-store stand-in.
CREATE TABLE store_purchases (
    txid        TEXT PRIMARY KEY,
    user_id     TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
    product_id  TEXT NOT NULL,
    store       TEXT NOT NULL,
    receipt     TEXT NOT NULL,
    state       TEXT NOT NULL,                 -- 'pending' | 'confirmed'
    created_utc TEXT NOT NULL
);
CREATE INDEX ix_store_purchases_user ON store_purchases(user_id, state);

-- Share links.
CREATE TABLE short_links (
    code        TEXT PRIMARY KEY,
    long_link   TEXT NOT NULL,
    deep_link   TEXT NOT NULL,
    created_utc TEXT NOT NULL
);

-- Analytics.
CREATE TABLE analytics_events (
    id           INTEGER PRIMARY KEY AUTOINCREMENT,
    distinct_id  TEXT NOT NULL,
    event        TEXT NOT NULL,
    properties   TEXT NOT NULL,
    time_utc     TEXT NOT NULL
);

CREATE TABLE analytics_profiles (
    distinct_id  TEXT NOT NULL,
    property     TEXT NOT NULL,
    value        TEXT NOT NULL,
    updated_utc  TEXT NOT NULL,
    PRIMARY KEY (distinct_id, property)
);
