-- "Google" stand-in accounts. A verified account (its address proved by a mailed code) exists once per address and
-- may be added to any browser; an unverified one (a typed address) belongs to the one browser that typed it, so
-- the same address typed elsewhere is another account. Accounts made before this had no proof: unverified.
ALTER TABLE google_accounts DROP CONSTRAINT google_accounts_email_key;
ALTER TABLE google_accounts ADD COLUMN email_verified INTEGER NOT NULL DEFAULT 0;
CREATE UNIQUE INDEX ux_google_accounts_verified ON google_accounts(email) WHERE email_verified = 1;

-- The accounts a browser's chooser shows: one chooser session per browser (a cookie; only its hash is stored).
CREATE TABLE google_chooser_accounts (
    session_hash  TEXT NOT NULL,
    sub           TEXT NOT NULL REFERENCES google_accounts(sub) ON DELETE CASCADE,
    added_utc     TEXT COLLATE "C" NOT NULL,
    PRIMARY KEY (session_hash, sub)
);

-- Refresh tokens of one sign-in form a chain (each rotation adds one); reusing a rotated token revokes the chain.
ALTER TABLE refresh_tokens ADD COLUMN chain TEXT NOT NULL DEFAULT '';
UPDATE refresh_tokens SET chain = token_hash;
CREATE INDEX ix_refresh_tokens_chain ON refresh_tokens(chain);
