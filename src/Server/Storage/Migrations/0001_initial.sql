-- Players, sessions and passcodes. Times are unix milliseconds; flags are 0/1 integers.
CREATE TABLE users (
    id {ID},
    username TEXT NOT NULL,
    username_key TEXT NOT NULL UNIQUE,
    mobile TEXT NOT NULL UNIQUE,
    name TEXT NOT NULL,
    email TEXT NOT NULL,
    password_hash TEXT NOT NULL,
    verified INTEGER NOT NULL DEFAULT 0,
    game_username TEXT UNIQUE,
    pro_player INTEGER NOT NULL DEFAULT 0,
    kyc_status TEXT NOT NULL DEFAULT 'Pending',
    bank_name TEXT NOT NULL DEFAULT '',
    account_no TEXT NOT NULL DEFAULT '',
    ifsc_code TEXT NOT NULL DEFAULT '',
    branch_name TEXT NOT NULL DEFAULT '',
    paypal_email TEXT NOT NULL DEFAULT '',
    qr_vendor TEXT NOT NULL DEFAULT '',
    qr_file TEXT NOT NULL DEFAULT '',
    hits BIGINT NOT NULL DEFAULT 0,
    last_ip TEXT NOT NULL DEFAULT '',
    created_at BIGINT NOT NULL
);

CREATE TABLE sessions (
    token_hash TEXT PRIMARY KEY,
    user_id BIGINT NOT NULL REFERENCES users(id),
    created_at BIGINT NOT NULL,
    expires_at BIGINT NOT NULL
);
CREATE INDEX sessions_user ON sessions(user_id);

CREATE TABLE passcodes (
    id {ID},
    user_id BIGINT NOT NULL REFERENCES users(id),
    purpose TEXT NOT NULL,
    token_hash TEXT NOT NULL UNIQUE,
    code_hash TEXT NOT NULL,
    expires_at BIGINT NOT NULL,
    attempts INTEGER NOT NULL DEFAULT 0,
    used INTEGER NOT NULL DEFAULT 0,
    created_at BIGINT NOT NULL
);
CREATE INDEX passcodes_user ON passcodes(user_id, purpose);

-- Double-entry ledger: every wallet_transactions row has ledger_entries that sum to zero,
-- and each ledger_accounts.balance is the sum of its entries.
CREATE TABLE ledger_accounts (
    id {ID},
    kind TEXT NOT NULL,
    ref TEXT NOT NULL,
    balance BIGINT NOT NULL DEFAULT 0,
    may_go_negative INTEGER NOT NULL DEFAULT 0,
    UNIQUE (kind, ref)
);

CREATE TABLE wallet_transactions (
    id {ID},
    user_id BIGINT NULL,
    kind TEXT NOT NULL,
    amount BIGINT NOT NULL,
    ref_id TEXT NOT NULL DEFAULT '',
    remarks TEXT NOT NULL DEFAULT '',
    idem_key TEXT NULL UNIQUE,
    balance_after BIGINT NOT NULL DEFAULT 0,
    withdrawable_after BIGINT NOT NULL DEFAULT 0,
    created_at BIGINT NOT NULL
);
CREATE INDEX wallet_transactions_user ON wallet_transactions(user_id, id);

CREATE TABLE ledger_entries (
    id {ID},
    transaction_id BIGINT NOT NULL REFERENCES wallet_transactions(id),
    account_id BIGINT NOT NULL REFERENCES ledger_accounts(id),
    amount BIGINT NOT NULL
);
CREATE INDEX ledger_entries_account ON ledger_entries(account_id);
CREATE INDEX ledger_entries_transaction ON ledger_entries(transaction_id);

CREATE TABLE deposits (
    id {ID},
    user_id BIGINT NOT NULL REFERENCES users(id),
    amount BIGINT NOT NULL,
    transaction_id TEXT NOT NULL UNIQUE,
    wallet_transaction_id BIGINT NOT NULL REFERENCES wallet_transactions(id),
    source TEXT NOT NULL,
    created_at BIGINT NOT NULL
);
CREATE INDEX deposits_user ON deposits(user_id, id);

CREATE TABLE payment_intents (
    id TEXT PRIMARY KEY,
    user_id BIGINT NOT NULL REFERENCES users(id),
    amount BIGINT NOT NULL,
    status TEXT NOT NULL,
    failed_attempts INTEGER NOT NULL DEFAULT 0,
    created_at BIGINT NOT NULL,
    paid_at BIGINT NULL
);

CREATE TABLE redeem_requests (
    id {ID},
    user_id BIGINT NOT NULL REFERENCES users(id),
    amount BIGINT NOT NULL,
    status TEXT NOT NULL,
    transaction_id TEXT NOT NULL UNIQUE,
    created_at BIGINT NOT NULL,
    settled_at BIGINT NULL
);
CREATE INDEX redeem_requests_user ON redeem_requests(user_id, id);

CREATE TABLE uploads (
    file_name TEXT PRIMARY KEY,
    user_id BIGINT NOT NULL REFERENCES users(id),
    size BIGINT NOT NULL,
    created_at BIGINT NOT NULL
);

-- Matches: announcements, room entries, paid stakes, results and race times.
CREATE TABLE match_notices (
    id {ID},
    user_id BIGINT NOT NULL REFERENCES users(id),
    game_type INTEGER NOT NULL,
    amount BIGINT NOT NULL,
    car_level INTEGER NOT NULL,
    created_at BIGINT NOT NULL
);

CREATE TABLE match_entries (
    id {ID},
    user_id BIGINT NOT NULL REFERENCES users(id),
    game_type INTEGER NOT NULL,
    amount BIGINT NOT NULL,
    room_name TEXT NOT NULL,
    created_at BIGINT NOT NULL
);

CREATE TABLE match_stakes (
    id {ID},
    match_id TEXT NOT NULL,
    user_id BIGINT NOT NULL REFERENCES users(id),
    game_type INTEGER NOT NULL,
    amount BIGINT NOT NULL,
    from_cash BIGINT NOT NULL,
    from_winnings BIGINT NOT NULL,
    refunded INTEGER NOT NULL DEFAULT 0,
    created_at BIGINT NOT NULL,
    UNIQUE (match_id, user_id)
);
CREATE INDEX match_stakes_user ON match_stakes(user_id, created_at);

CREATE TABLE match_results (
    match_id TEXT PRIMARY KEY,
    winner_user_id BIGINT NOT NULL REFERENCES users(id),
    pot BIGINT NOT NULL,
    winner_share BIGINT NOT NULL,
    house_share BIGINT NOT NULL,
    share_hit_claimed INTEGER NOT NULL DEFAULT 0,
    created_at BIGINT NOT NULL
);
CREATE INDEX match_results_winner ON match_results(winner_user_id);

CREATE TABLE match_times (
    match_id TEXT NOT NULL,
    user_id BIGINT NOT NULL REFERENCES users(id),
    game_time TEXT NOT NULL,
    seconds INTEGER NOT NULL,
    created_at BIGINT NOT NULL,
    PRIMARY KEY (match_id, user_id)
);

CREATE TABLE hit_events (
    id {ID},
    user_id BIGINT NOT NULL REFERENCES users(id),
    delta BIGINT NOT NULL,
    reason TEXT NOT NULL,
    game_id TEXT NOT NULL DEFAULT '',
    created_at BIGINT NOT NULL
);

CREATE TABLE settings (
    key TEXT PRIMARY KEY,
    value TEXT NOT NULL
);
